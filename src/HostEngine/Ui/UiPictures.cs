using HostEngine.Logging;
using HostEngine.Storage;

namespace HostEngine.Ui;

/// <summary>
/// The pictures of the content, read once each. A picture that is missing or cannot be decoded
/// gets one error line naming its file; it is then drawn as a plain rectangle of its colour.
/// </summary>
public sealed class UiPictures
{
    private const long MaxPictureBytes = PngDecoder.MaxFileBytes;

    private readonly Log _log;
    private readonly string? _root;
    private readonly Dictionary<string, UiPicture?> _loaded = new(StringComparer.Ordinal);

    internal UiPictures(Log log, string? contentRoot)
    {
        _log = log;
        _root = contentRoot;
    }

    /// <summary>The picture at <paramref name="path"/> in the content, or null when it cannot be had.</summary>
    public UiPicture? Get(string path)
    {
        if (_loaded.TryGetValue(path, out var picture))
            return picture;
        picture = Load(path);
        _loaded[path] = picture;
        return picture;
    }

    private UiPicture? Load(string path)
    {
        if (_root is null)
        {
            _log.Error($"The picture '{path}' cannot be read: this engine has no content folder; it is drawn as a plain rectangle.");
            return null;
        }

        var full = Path.GetFullPath(Path.Combine(_root, path));
        var root = Path.GetFullPath(_root);
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            _log.Error($"The picture '{path}' lies outside the content folder; it is drawn as a plain rectangle.");
            return null;
        }

        // A FIFO would block the open for good and a device would never end the read; a link
        // may lead anywhere on the machine. Sounds and content files are held to the same rule.
        if (File.Exists(full) && PlainFile.LeadsOutside(full, root))
        {
            _log.Error($"The picture 'content/{path}' is a link that leads outside the content folder; it is drawn as a plain rectangle.");
            return null;
        }

        if (File.Exists(full) && PlainFile.Refusal(full, MaxPictureBytes) is { } refusal)
        {
            _log.Error($"The picture 'content/{path}' cannot be read ({refusal.TrimEnd('.')}); it is drawn as a plain rectangle.");
            return null;
        }

        try
        {
            using var file = File.OpenRead(full);
            return PngDecoder.Decode(path, file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            var why = ex is FileNotFoundException or DirectoryNotFoundException ? "the file does not exist" : ex.Message;
            _log.Error($"The picture 'content/{path}' cannot be read ({why}); it is drawn as a plain rectangle.");
            return null;
        }
    }
}
