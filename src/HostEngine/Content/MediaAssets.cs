using HostEngine.Logging;
using HostEngine.Storage;

namespace HostEngine.Content;

/// <summary>
/// The media files of the content (sounds, pictures) that fields name, each read once by the
/// loader of its field's type and kept. Shared by every reading of the content: only scene,
/// template and settings files are read again.
/// </summary>
internal sealed class MediaAssets
{
    private readonly ContentFiles _files;
    private readonly Log _log;
    private readonly Dictionary<Type, IAssetLoader> _loaders = new();
    private readonly Dictionary<(Type, string), object?> _assets = new();

    public MediaAssets(ContentFiles files, Log log)
    {
        _files = files;
        _log = log;
    }

    /// <summary>Lets fields of the loader's asset type name files of its kind; the last loader of a type wins.</summary>
    public void AddLoader(IAssetLoader loader) => _loaders[loader.AssetType] = loader;

    public IAssetLoader? LoaderFor(Type type) => _loaders.GetValueOrDefault(type);

    /// <summary>
    /// The asset in a media file of the content ("sounds/boom.wav"), read once and kept. A missing or
    /// damaged file is an error line and no asset: whatever names it goes without, the run goes on.
    /// </summary>
    public object? Load(IAssetLoader loader, string path, ContentSite site)
    {
        if (_assets.TryGetValue((loader.AssetType, path), out var cached))
            return cached;
        object? asset = null;
        var where = $"{site.File} ({site.Object}.{site.Field})";
        var full = _files.MediaFile(path);
        if (full is null)
            _log.Error($"{where}: the {loader.Kind} '{ContentException.Printable(path)}' is refused: it is not a file in the content folder; {loader.Fallout}.");
        else if (!File.Exists(full))
            _log.Error($"{where}: the {loader.Kind} '{_files.Display(full)}' does not exist; {loader.Fallout}.");
        else if (PlainFile.LeadsOutside(full, _files.Root!))
            _log.Error($"{where}: the {loader.Kind} '{_files.Display(full)}' is a link that leads outside the content folder; {loader.Fallout}.");
        else if (PlainFile.Refusal(full, loader.MaxBytes) is { } refusal)
            _log.Error($"{where}: the {loader.Kind} '{_files.Display(full)}' cannot be used: {refusal}; {loader.Fallout}.");
        else
        {
            try
            {
                asset = loader.Read(full);
            }
            catch (InvalidDataException ex)
            {
                _log.Error($"{where}: the {loader.Kind} '{_files.Display(full)}' cannot be used: {ex.Message}; {loader.Fallout}.");
            }
        }

        _assets[(loader.AssetType, path)] = asset;
        return asset;
    }
}
