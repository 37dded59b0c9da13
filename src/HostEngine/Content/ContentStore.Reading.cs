namespace HostEngine.Content;

/// <summary>
/// The reading of the whole content folder: every file checked at start, and read anew into a
/// second store that takes over only once the whole new reading has passed.
/// </summary>
public sealed partial class ContentStore
{
    // In a new reading of the folder (see ReadAgain): the store in use, whose templates keep their
    // identity, and what each of them is to become once the whole reading has passed.
    private readonly ContentStore? _inUse;
    private readonly Dictionary<ObjectTemplate, ObjectDescription> _staged = new();

    // Media files are not read again: only the scene, template and settings files are.
    private ContentStore(ContentStore inUse)
    {
        _graph = inUse._graph;
        _log = inUse._log;
        _files = inUse._files;
        _media = inUse._media;
        Types = inUse.Types;
        _inUse = inUse;
    }

    /// <summary>Reads every scene, template and settings file under the content folder, so a damaged one shows at start.</summary>
    public int ValidateAll()
    {
        if (Root is not { } root)
            return 0;
        var count = 0;
        try
        {
            foreach (var file in _files.ListAll())
            {
                var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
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
        }
        finally
        {
            // What was read ahead is for the first check alone: every later reading is of the files as they are then.
            _files.Ahead = null;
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
}
