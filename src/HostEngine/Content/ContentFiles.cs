using System.Text.Json;
using HostEngine.Logging;
using HostEngine.Storage;

namespace HostEngine.Content;

/// <summary>
/// Where the content files lie and how one is read: resource paths resolved inside the content
/// folder (a path that would leave it is refused), files read within their size limit and parsed.
/// </summary>
internal sealed class ContentFiles
{
    private static readonly JsonDocumentOptions JsonOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    // Links to folders are not walked: one may lead to the whole disk. A linked file is listed,
    // and refused when it is read if it leads out of the folder.
    private static readonly EnumerationOptions RealFolders = new() { AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = false };

    // Null where nothing is said: a reading ahead leaves what fails to be said by the check, in its place.
    private readonly Log? _log;

    public ContentFiles(Log? log, string? root)
    {
        _log = log;
        Root = root is null ? null : Path.GetFullPath(root);
    }

    public string? Root { get; }

    /// <summary>The folder being read on a thread of its own for the first check, if it is; its files are served from there once.</summary>
    public ContentReadAhead? Ahead { get; set; }

    /// <summary>Every JSON file under the content folder, in ordinal order.</summary>
    public List<string> ListAll()
    {
        if (Ahead is { } ahead && ahead.TryTakeListing(out var listed))
            return listed;
        try
        {
            var files = new List<string>();
            CollectFiles(Root!, files);
            files.Sort(StringComparer.Ordinal);
            return files;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(Display(Root!), null, null, $"the content folder cannot be read: {ex.Message}");
        }
    }

    private static void CollectFiles(string dir, List<string> files)
    {
        files.AddRange(Directory.EnumerateFiles(dir, "*.json"));
        foreach (var sub in Directory.EnumerateDirectories(dir, "*", RealFolders))
            CollectFiles(sub, files);
    }

    /// <summary>The file of a scene; a name with folders in it is an error line and no file.</summary>
    public string? SceneFile(string name, bool report)
    {
        if (Root is null)
            return null;
        if (string.IsNullOrEmpty(name) || name.Contains('/', StringComparison.Ordinal) || name.Contains('\\', StringComparison.Ordinal) || name.Contains("..", StringComparison.Ordinal) || HasBadCharacter(name))
        {
            if (report)
                _log?.Error($"Scene name '{name}' is refused: a scene is named by its file in {Display(Path.Combine(Root, "scenes"))}, without folders.");
            return null;
        }

        return ResolveFile("scenes/" + name, null, mustExist: false);
    }

    /// <summary>The file of a resource path; a path that would leave the content folder is refused.</summary>
    public string? ResolveFile(string path, ContentSite? site, bool mustExist)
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

    /// <summary>The full path of a media file of the content, or null when the path would lead out of the folder.</summary>
    public string? MediaFile(string path)
    {
        var full = Root is null || string.IsNullOrWhiteSpace(path) || Path.IsPathRooted(path) || HasBadCharacter(path) ? null : Path.GetFullPath(Path.Combine(Root, path));
        return full is not null && full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    // The error itself is the one line the run ends with; the caller reports it.
    private static ContentException Refuse(string path, ContentSite where) =>
        where.Error($"the resource path '{path}' would leave the content folder");

    // Asked of the platform once: each call hands out a new array. A handful of characters, so
    // a plain look through them beats building a search for every path.
    private static readonly char[] InvalidPathChars = Path.GetInvalidPathChars();

    private static bool HasBadCharacter(string path)
    {
        foreach (var c in path)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || c == '\uFFFD')
                return true;
            foreach (var bad in InvalidPathChars)
            {
                if (c == bad)
                    return true;
            }
        }

        return false;
    }

    /// <summary>A file as error lines name it: relative to the folder that holds the content folder.</summary>
    public string Display(string file)
    {
        if (Root is null)
            return file;
        var baseDir = Path.GetDirectoryName(Root) ?? Root;
        return Path.GetRelativePath(baseDir, file).Replace('\\', '/');
    }

    public JsonDocument Parse(string file, string display) => Parse(file, display, out _);

    /// <summary>A content file read and parsed, with the text it was parsed from.</summary>
    public JsonDocument Parse(string file, string display, out string text)
    {
        if (Ahead is { } ahead && ahead.TryTake(file, out text, out var document))
            return document;
        text = ReadText(file, display);
        return ParseText(text, display);
    }

    public string ReadText(string file, string display)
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

    public static JsonDocument ParseText(string text, string display)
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
