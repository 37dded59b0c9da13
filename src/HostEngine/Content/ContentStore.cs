using System.Numerics;
using System.Reflection;
using System.Text.Json;
using HostEngine.Core;
using HostEngine.Logging;
using HostEngine.Storage;

namespace HostEngine.Content;

/// <summary>
/// Scenes, object templates and settings assets, read at run time from the content folder:
/// "scenes/NAME.json", templates and settings by resource path ("templates/Rocket",
/// "Settings/DebugSettings") plus ".json". Every file is read and checked once, then kept.
/// </summary>
public sealed class ContentStore
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The editors' JSON schemas of the content files: shipped beside them, never read as content.</summary>
    public const string SchemaFolder = "schema/";

    /// <summary>The top-level key by which a content file names its schema for editors; the game ignores it.</summary>
    public const string SchemaKey = "$schema";

    private readonly SceneGraph _graph;
    private readonly Log _log;
    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SettingsAsset?> _settings = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ObjectDescription>> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, IAssetLoader> _loaders;
    private readonly Dictionary<(Type, string), object?> _assets;

    // The text each settings file was made from: a new reading of an unchanged file keeps its asset.
    private readonly Dictionary<string, string> _settingsText = new(StringComparer.Ordinal);

    // Templates whose files are being read, in the order they were reached: including one of them
    // again would build forever.
    private readonly List<string> _readingTemplates = new();

    // In a new reading of the folder (see ReadAgain): the store in use, whose templates keep their
    // identity, and what each of them is to become once the whole reading has passed.
    private readonly ContentStore? _inUse;
    private readonly Dictionary<ObjectTemplate, ObjectDescription> _staged = new();

    internal ContentStore(SceneGraph graph, Log log, string? root)
    {
        _graph = graph;
        _log = log;
        Root = root is null ? null : Path.GetFullPath(root);
        Types = new ContentTypes();
        _loaders = new();
        _assets = new();
    }

    // Media files are not read again: only the scene, template and settings files are.
    private ContentStore(ContentStore inUse)
    {
        _graph = inUse._graph;
        _log = inUse._log;
        Root = inUse.Root;
        Types = inUse.Types;
        _loaders = inUse._loaders;
        _assets = inUse._assets;
        _inUse = inUse;
    }

    public string? Root { get; }

    public ContentTypes Types { get; }

    public void RegisterAssembly(Assembly assembly) => Types.Register(assembly);

    /// <summary>Lets fields of the loader's asset type name files of its kind; the last loader of a type wins.</summary>
    public void AddLoader(IAssetLoader loader) => _loaders[loader.AssetType] = loader;

    /// <summary>The loader that reads fields of <paramref name="type"/> from media files, or null.</summary>
    public IAssetLoader? LoaderFor(Type type) => _loaders.GetValueOrDefault(type);

    /// <summary>
    /// The settings asset at a resource path, made once and kept; null when no such file exists.
    /// A damaged file is a <see cref="ContentException"/>.
    /// </summary>
    public SettingsAsset? LoadSettings(string path) => LoadSettings(path, null);

    /// <summary>Settings assets made in code stand in for files, for tests and tools.</summary>
    public void AddSettings(string path, SettingsAsset asset)
    {
        asset.ResourcePath = path;
        if (string.IsNullOrEmpty(asset.Name))
            asset.Name = Path.GetFileName(path);
        _settings[path] = asset;
    }

    public void ForgetSettings(string path) => _settings.Remove(path);

    public ObjectTemplate LoadTemplate(string path) => LoadTemplateAt(path, null);

    public bool TemplateExists(string path) => _templates.ContainsKey(path) || ResolveFile(path, null, mustExist: false) is { } f && File.Exists(f);

    /// <summary>Builds a new root object (or a child of <paramref name="parent"/>) from a template; its creation hooks run now.</summary>
    public SceneObject Instantiate(ObjectTemplate template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        var description = (ObjectDescription)template.Description;
        var ctx = new InstanceContext();
        var pending = new List<(Component, ComponentDescription)>();
        _graph.Lifecycle.SuspendHooks();
        SceneObject root;
        try
        {
            root = description.Build(_graph, null, null, ctx, pending);
            if (parent is not null)
                root.Transform.SetParent(parent, keepWorldPose: false);
            if (position is { } p)
                root.Transform.Position = p;
            if (rotation is { } r)
                root.Transform.Rotation = r;
            ObjectDescription.ApplyFields(ctx, pending);
        }
        finally
        {
            _graph.Lifecycle.ResumeHooks();
        }

        if (root.ActiveInHierarchy)
            _graph.Lifecycle.ActivateHierarchy(root);
        return root;
    }

    /// <summary>A code template: what a builder makes, kept as a template that can be instantiated like a file one.</summary>
    public bool SceneExists(string name) => SceneFile(name, report: false) is { } f && File.Exists(f);

    /// <summary>Reads every scene, template and settings file under the content folder, so a damaged one shows at start.</summary>
    public int ValidateAll()
    {
        if (Root is null)
            return 0;
        List<string> files;
        try
        {
            files = new List<string>();
            CollectFiles(Root, files);
            files.Sort(StringComparer.Ordinal);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(Display(Root), null, null, $"the content folder cannot be read: {ex.Message}");
        }

        var count = 0;
        foreach (var file in files)
        {
            var rel = Path.GetRelativePath(Root, file).Replace('\\', '/');
            if (rel.StartsWith(SchemaFolder, StringComparison.Ordinal))
                continue;
            var path = rel[..^".json".Length];
            if (rel.StartsWith("scenes/", StringComparison.Ordinal))
                ReadScene(path["scenes/".Length..]);
            else if (rel.StartsWith("Settings/", StringComparison.Ordinal))
                LoadSettings(path);
            else
                LoadTemplate(path);
            count++;
        }

        return count;
    }

    /// <summary>
    /// Reads and checks every scene, template and settings file of the folder anew, as
    /// <see cref="ValidateAll"/> does at start, without touching what this store holds: a file
    /// that fails throws its <see cref="ContentException"/> and this store goes on as it was.
    /// <see cref="ContentRevision.Apply"/> then takes the new reading over.
    /// </summary>
    public ContentRevision ReadAgain()
    {
        var fresh = new ContentStore(this);
        var count = fresh.ValidateAll();
        return new ContentRevision(this, fresh, count);
    }

    /// <summary>
    /// Takes a new reading over. Templates keep their identity, so whatever holds one (a level
    /// list, a launcher's rocket) builds the new content from then on; a settings asset whose file
    /// changed is replaced and the old one destroyed, so that the next lookup finds the new one.
    /// </summary>
    internal void TakeOver(ContentStore fresh)
    {
        foreach (var (template, description) in fresh._staged)
        {
            template.Description = description;
            template.Name = description.Name;
        }

        foreach (var (path, template) in fresh._templates)
            _templates[path] = template;
        foreach (var (name, scene) in fresh._scenes)
            _scenes[name] = scene;
        foreach (var (path, asset) in fresh._settings)
        {
            if (_settings.TryGetValue(path, out var old) && old is not null && !ReferenceEquals(old, asset))
                old.IsDestroyed = true;
            _settings[path] = asset;
        }

        foreach (var (path, text) in fresh._settingsText)
            _settingsText[path] = text;
    }

    // Links to folders are not walked: one may lead to the whole disk. A linked file is listed,
    // and refused when it is read if it leads out of the folder.
    private static readonly EnumerationOptions RealFolders = new() { AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = false };

    private static void CollectFiles(string dir, List<string> files)
    {
        files.AddRange(Directory.EnumerateFiles(dir, "*.json"));
        foreach (var sub in Directory.EnumerateDirectories(dir, "*", RealFolders))
            CollectFiles(sub, files);
    }

    internal Action<Scene>? SceneBuilder(string name)
    {
        if (SceneFile(name, report: true) is not { } file || !File.Exists(file))
            return null;
        var objects = ReadScene(name);
        return scene =>
        {
            var ctx = new InstanceContext();
            var pending = new List<(Component, ComponentDescription)>();
            foreach (var o in objects)
                o.Build(_graph, scene, null, ctx, pending);
            ObjectDescription.ApplyFields(ctx, pending);
        };
    }

    internal SettingsAsset? LoadSettings(string path, ContentSite? site)
    {
        if (_settings.TryGetValue(path, out var cached))
            return cached;

        // One made in code stands in for a file, in a new reading too.
        if (_inUse is not null && _inUse._settings.TryGetValue(path, out var made) && made is not null && !_inUse._settingsText.ContainsKey(path))
        {
            _settings[path] = made;
            return made;
        }

        var file = ResolveFile(path, site, mustExist: false);
        if (file is null || !File.Exists(file))
            return null;
        var display = Display(file);
        var text = ReadText(file, display);
        using var doc = ParseText(text, display);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw new ContentException(display, Path.GetFileName(path), "type", "a settings file needs a \"type\"");
        foreach (var prop in root.EnumerateObject())
        {
            if (prop.Name is not ("type" or "fields" or "comment" or SchemaKey))
                throw new ContentException(display, Path.GetFileName(path), prop.Name, $"unknown key '{prop.Name}' (settings files have type and fields)");
        }

        var typeName = typeEl.GetString()!;
        var type = Types.Find(typeName, typeof(SettingsAsset))
            ?? throw new ContentException(display, Path.GetFileName(path), "type", $"unknown settings type '{typeName}'");
        var values = new ValueCompiler(this);
        var fields = root.TryGetProperty("fields", out var f)
            ? values.CompileFields(f, type, new ContentSite(display, type.Name, null))
            : new();
        var asset = (SettingsAsset)Activator.CreateInstance(type, nonPublic: true)!;
        asset.Name = Path.GetFileName(path);
        asset.ResourcePath = path;
        foreach (var (field, value) in fields)
            field.SetValue(asset, value(null!));
        if (asset is IContentChecked checkedAsset && checkedAsset.CheckContent(this) is { } problem)
            throw new ContentException(display, type.Name, problem.Field, problem.Problem);

        // Read again and unchanged: checked all the same (what it names may be gone), but the asset in use stays.
        if (_inUse is not null && _inUse._settings.TryGetValue(path, out var inUse) && inUse is not null
            && _inUse._settingsText.TryGetValue(path, out var usedText) && usedText == text)
            asset = inUse;
        _settings[path] = asset;
        _settingsText[path] = text;
        return asset;
    }

    /// <summary>
    /// The asset in a media file of the content ("sounds/boom.wav"), read once and kept. A missing or
    /// damaged file is an error line and no asset: whatever names it goes without, the run goes on.
    /// </summary>
    internal object? LoadAsset(IAssetLoader loader, string path, ContentSite site)
    {
        if (_assets.TryGetValue((loader.AssetType, path), out var cached))
            return cached;
        object? asset = null;
        var where = $"{site.File} ({site.Object}.{site.Field})";
        var full = Root is null || string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || HasBadCharacter(path) ? null : Path.GetFullPath(Path.Combine(Root, path));
        if (full is null || !full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            _log.Error($"{where}: the {loader.Kind} '{ContentException.Printable(path)}' is refused: it is not a file in the content folder; {loader.Fallout}.");
        else if (!File.Exists(full))
            _log.Error($"{where}: the {loader.Kind} '{Display(full)}' does not exist; {loader.Fallout}.");
        else if (PlainFile.LeadsOutside(full, Root!))
            _log.Error($"{where}: the {loader.Kind} '{Display(full)}' is a link that leads outside the content folder; {loader.Fallout}.");
        else if (PlainFile.Refusal(full, loader.MaxBytes) is { } refusal)
            _log.Error($"{where}: the {loader.Kind} '{Display(full)}' cannot be used: {refusal}; {loader.Fallout}.");
        else
        {
            try
            {
                asset = loader.Read(full);
            }
            catch (InvalidDataException ex)
            {
                _log.Error($"{where}: the {loader.Kind} '{Display(full)}' cannot be used: {ex.Message}; {loader.Fallout}.");
            }
        }

        _assets[(loader.AssetType, path)] = asset;
        return asset;
    }

    internal ObjectTemplate LoadTemplateAt(string path, ContentSite? site)
    {
        if (_templates.TryGetValue(path, out var cached))
            return cached;
        var file = ResolveFile(path, site, mustExist: true)!;
        var display = Display(file);
        using var doc = Parse(file, display);
        var description = new ObjectDescription();
        var known = _inUse?._templates.GetValueOrDefault(path);
        var template = known ?? new ObjectTemplate(path, Path.GetFileName(path), description);
        if (known is not null)
            _staged[known] = description;
        _templates[path] = template;
        _readingTemplates.Add(path);
        try
        {
            var read = new ObjectReader(this, display).ReadOne(doc.RootElement);
            CopyInto(read, description);
            if (description.Name.Length == 0)
                description.Name = Path.GetFileName(path);
            if (known is null)
                template.Name = description.Name;
        }
        catch
        {
            _templates.Remove(path);
            _staged.Remove(template);
            throw;
        }
        finally
        {
            _readingTemplates.Remove(path);
        }

        return template;
    }

    /// <summary>What a template is read as: in a new reading, what it is to become.</summary>
    internal ObjectDescription DescriptionOf(ObjectTemplate template) =>
        _staged.TryGetValue(template, out var staged) ? staged : (ObjectDescription)template.Description;

    /// <summary>A template built into another object; one that would include itself is an error.</summary>
    internal ObjectTemplate IncludeTemplate(string path, ContentSite site)
    {
        if (_readingTemplates.Contains(path))
            throw site.Error($"the template '{path}' would include itself");
        return LoadTemplateAt(path, site);
    }

    /// <summary>The template a variant is based on, read as it is to become; a chain of bases that comes back on itself is an error.</summary>
    internal ObjectDescription IncludeBase(string path, ContentSite site)
    {
        var at = _readingTemplates.IndexOf(path);
        if (at >= 0)
            throw site.Error($"the variant chain loops: {string.Join(" -> ", _readingTemplates.GetRange(at, _readingTemplates.Count - at))} -> {path}");
        return DescriptionOf(LoadTemplateAt(path, site));
    }

    private List<ObjectDescription> ReadScene(string name)
    {
        if (_scenes.TryGetValue(name, out var cached))
            return cached;
        var file = SceneFile(name, report: true)!;
        var display = Display(file);
        using var doc = Parse(file, display);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects))
            throw new ContentException(display, null, "objects", "a scene file is an object with a list of \"objects\"");
        var list = new ObjectReader(this, display).ReadAll(objects);
        _scenes[name] = list;
        return list;
    }

    private string? SceneFile(string name, bool report)
    {
        if (Root is null)
            return null;
        if (string.IsNullOrEmpty(name) || name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal) || name.Contains("..", StringComparison.Ordinal) || HasBadCharacter(name))
        {
            if (report)
                _log.Error($"Scene name '{name}' is refused: a scene is named by its file in {Display(Path.Combine(Root, "scenes"))}, without folders.");
            return null;
        }

        return ResolveFile("scenes/" + name, null, mustExist: false);
    }

    /// <summary>The file of a resource path; a path that would leave the content folder is refused.</summary>
    private string? ResolveFile(string path, ContentSite? site, bool mustExist)
    {
        var where = site ?? new ContentSite(Root ?? "content", null, null);
        if (Root is null)
        {
            if (mustExist)
                throw where.Error($"there is no content folder to find '{path}' in");
            return null;
        }

        if (HasBadCharacter(path))
            throw where.Error($"the resource path '{path}' holds a character a path cannot hold");
        if (string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || path.Contains('\\', StringComparison.Ordinal))
            throw Refuse(path, where);
        var full = Path.GetFullPath(Path.Combine(Root, path + ".json"));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw Refuse(path, where);
        if (mustExist && !File.Exists(full))
            throw where.Error($"'{path}' does not exist ({Display(full)})");
        return full;
    }

    // The error itself is the one line the run ends with; the caller reports it.
    private static ContentException Refuse(string path, ContentSite where) =>
        where.Error($"the resource path '{path}' would leave the content folder");

    private static bool HasBadCharacter(string path)
    {
        foreach (var c in path)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD')
                return true;
        }

        return path.AsSpan().IndexOfAny(Path.GetInvalidPathChars()) >= 0;
    }


    private static void CopyInto(ObjectDescription from, ObjectDescription to)
    {
        to.Name = from.Name;
        to.Id = from.Id;
        to.Active = from.Active;
        to.Position = from.Position;
        to.Rotation = from.Rotation;
        to.Scale = from.Scale;
        to.Template = from.Template;
        to.Variant = from.Variant;
        to.Components.AddRange(from.Components);
        to.Children.AddRange(from.Children);
    }

    private string Display(string file)
    {
        if (Root is null)
            return file;
        var baseDir = Path.GetDirectoryName(Root) ?? Root;
        return Path.GetRelativePath(baseDir, file).Replace('\\', '/');
    }

    private JsonDocument Parse(string file, string display) => ParseText(ReadText(file, display), display);

    private string ReadText(string file, string display)
    {
        if (PlainFile.Refusal(file, ContentLimits.MaxFileBytes) is { } refusal)
            throw new ContentException(display, null, null, $"cannot be read: {refusal}");

        // A link may point anywhere: what it leads to must still lie in the content folder.
        if (Root is not null && PlainFile.LeadsOutside(file, Root))
            throw new ContentException(display, null, null, "is a link that leads outside the content folder");
        try
        {
            return PlainFile.ReadAllText(file, ContentLimits.MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(display, null, null, $"cannot be read: {ex.Message}");
        }
    }

    private static JsonDocument ParseText(string text, string display)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, JsonOptions);
        }
        catch (JsonException ex)
        {
            throw new ContentException(display, null, null, $"not valid JSON (line {ex.LineNumber + 1}, position {ex.BytePositionInLine + 1}): {ex.Message.Split('.')[0]}");
        }

        try
        {
            ContentNulls.Refuse(doc.RootElement, display);
            return doc;
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }
}
