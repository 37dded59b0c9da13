using System.Text.Json;

namespace HostEngine.Content;

/// <summary>The settings assets: one object per file of "Settings/", its fields compiled from the file.</summary>
public sealed partial class ContentStore
{
    private readonly Dictionary<string, SettingsAsset?> _settings = new(StringComparer.Ordinal);

    // The text each settings file was made from: a new reading of an unchanged file keeps its asset.
    private readonly Dictionary<string, string> _settingsText = new(StringComparer.Ordinal);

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

        var file = _files.ResolveFile(path, site, mustExist: false);
        if (file is null || !File.Exists(file))
            return null;
        var display = _files.Display(file);
        using var doc = _files.Parse(file, display, out var text);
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
}
