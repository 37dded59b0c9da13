using System.Numerics;
using System.Reflection;
using System.Text.Json;
using HostEngine.Core;
using HostEngine.Logging;

namespace HostEngine.Content;

/// <summary>
/// Scenes, object templates and settings assets, read at run time from the content folder:
/// "scenes/NAME.json", templates and settings by resource path ("templates/Rocket",
/// "Settings/DebugSettings") plus ".json". Every file is read and checked once, then kept.
/// This file holds the templates and scenes and what is built from them; the settings assets
/// and the reading of the whole folder have files of their own.
/// </summary>
public sealed partial class ContentStore
{
    /// <summary>The editors' JSON schemas of the content files: shipped beside them, never read as content.</summary>
    public const string SchemaFolder = "schema/";

    /// <summary>The top-level key by which a content file names its schema for editors; the game ignores it.</summary>
    public const string SchemaKey = "$schema";

    private readonly SceneGraph _graph;
    private readonly Log _log;
    private readonly ContentFiles _files;
    private readonly MediaAssets _media;
    private readonly Dictionary<string, ObjectTemplate> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<ObjectDescription>> _scenes = new(StringComparer.Ordinal);

    // Templates whose files are being read, in the order they were reached: including one of them
    // again would build forever.
    private readonly List<string> _readingTemplates = new();

    internal ContentStore(SceneGraph graph, Log log, string? root, ContentReadAhead? ahead = null)
    {
        _graph = graph;
        _log = log;
        _files = new ContentFiles(log, root);
        if (ahead is not null && ahead.Root == _files.Root)
            _files.Ahead = ahead;
        _media = new MediaAssets(_files, log);
        Types = new ContentTypes();
    }

    public string? Root => _files.Root;

    public ContentTypes Types { get; }

    public void RegisterAssembly(Assembly assembly) => Types.Register(assembly);

    /// <summary>Lets fields of the loader's asset type name files of its kind; the last loader of a type wins.</summary>
    public void AddLoader(IAssetLoader loader) => _media.AddLoader(loader);

    /// <summary>The loader that reads fields of <paramref name="type"/> from media files, or null.</summary>
    public IAssetLoader? LoaderFor(Type type) => _media.LoaderFor(type);

    /// <summary>
    /// The asset in a media file of the content ("sounds/boom.wav"), read once and kept. A missing or
    /// damaged file is an error line and no asset: whatever names it goes without, the run goes on.
    /// </summary>
    internal object? LoadAsset(IAssetLoader loader, string path, ContentSite site) => _media.Load(loader, path, site);

    public ObjectTemplate LoadTemplate(string path) => LoadTemplateAt(path, null);

    public bool TemplateExists(string path) => _templates.ContainsKey(path) || _files.ResolveFile(path, null, mustExist: false) is { } f && File.Exists(f);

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

    /// <summary>Whether the content folder holds a scene of this name.</summary>
    public bool SceneExists(string name) => _files.SceneFile(name, report: false) is { } f && File.Exists(f);

    internal Action<Scene>? SceneBuilder(string name)
    {
        if (_files.SceneFile(name, report: true) is not { } file || !File.Exists(file))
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

    internal ObjectTemplate LoadTemplateAt(string path, ContentSite? site)
    {
        if (_templates.TryGetValue(path, out var cached))
            return cached;
        var file = _files.ResolveFile(path, site, mustExist: true)!;
        var display = _files.Display(file);
        using var doc = _files.Parse(file, display);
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
            description.TakeFrom(read);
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
        var file = _files.SceneFile(name, report: true)!;
        var display = _files.Display(file);
        using var doc = _files.Parse(file, display);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects))
            throw new ContentException(display, null, "objects", "a scene file is an object with a list of \"objects\"");
        var list = new ObjectReader(this, display).ReadAll(objects);
        _scenes[name] = list;
        return list;
    }
}
