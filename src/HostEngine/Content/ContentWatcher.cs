using System.Diagnostics;

namespace HostEngine.Content;

/// <summary>
/// Notices changes to the content files (*.json) under a folder and its subfolders: the file
/// system's events, and a cheap poll of every file's stamp (size and write time) as the safety net
/// for the events a system drops or never sends. Both run on threads of their own and only note
/// what changed; the main thread asks <see cref="TakeSettled"/> once a frame and gets the files
/// whose last change lies a quiet period back, so a file still being written is not read yet.
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    // Links to folders are not walked, as the content store does not walk them; a linked file is
    // listed like any other, so the poll sees what the store reads (and refuses), and a file
    // replaced by a link is not taken for gone at every poll.
    private static readonly EnumerationOptions RealFolders = new()
    {
        AttributesToSkip = FileAttributes.ReparsePoint,
        IgnoreInaccessible = true,
    };

    private readonly string _root;
    private readonly long _quietTicks;
    private readonly TimeSpan _pollEvery;
    private readonly FileSystemWatcher? _events;
    private readonly Timer _poll;
    private readonly object _gate = new();
    private readonly Dictionary<string, long> _changed = new(StringComparer.Ordinal);
    // The stamp of each file when it was last handed out or polled, so a change the events
    // already reported is not found again by the poll.
    private readonly Dictionary<string, (long Length, long Written)> _known;
    private long _lastChange;
    private bool _disposed;

    public ContentWatcher(string root, TimeSpan quiet, TimeSpan pollEvery)
    {
        _root = Path.GetFullPath(root);
        _quietTicks = (long)(quiet.TotalSeconds * Stopwatch.Frequency);
        _pollEvery = pollEvery;
        _known = StampAll() ?? new(StringComparer.Ordinal);
        try
        {
            _events = new FileSystemWatcher(_root)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.CreationTime,
            };
            _events.Changed += (_, e) => Note(e.FullPath);
            _events.Created += (_, e) => Note(e.FullPath);
            _events.Deleted += (_, e) => Note(e.FullPath);
            _events.Renamed += (_, e) =>
            {
                Note(e.OldFullPath);
                Note(e.FullPath);
            };
            _events.EnableRaisingEvents = true;
        }
        catch (Exception ex) when (ex is IOException or ArgumentException or PlatformNotSupportedException or UnauthorizedAccessException)
        {
            // Out of watches, or a file system that sends none: the poll alone still sees every change.
            _events?.Dispose();
            _events = null;
        }

        _poll = new Timer(_ => Poll(), null, pollEvery, Timeout.InfiniteTimeSpan);
    }

    /// <summary>The folder watched, in full.</summary>
    public string Root => _root;

    /// <summary>Whether the file system's events are heard; without them the poll finds every change, a little later.</summary>
    public bool HearsEvents => _events is not null;

    /// <summary>
    /// The content files changed since the last answer (full paths, sorted), once nothing has
    /// changed for the quiet period; null while nothing has, or while changes are still coming.
    /// </summary>
    public IReadOnlyList<string>? TakeSettled()
    {
        lock (_gate)
        {
            if (_changed.Count == 0 || Stopwatch.GetTimestamp() - _lastChange < _quietTicks)
                return null;
            var files = new List<string>(_changed.Keys);
            _changed.Clear();
            files.Sort(StringComparer.Ordinal);
            foreach (var file in files)
            {
                if (StampOf(file) is { Length: >= 0 } stamp)
                    _known[file] = stamp;
                else
                    _known.Remove(file);
            }
            return files;
        }
    }

    /// <summary>What a file's stamp is now: its size and write time, or nothing when it is not there.</summary>
    public static (long Length, long Written) StampOf(string file)
    {
        try
        {
            var info = new FileInfo(file);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc.Ticks) : (-1, 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (-1, 0);
        }
    }

    public void Dispose()
    {
        lock (_gate)
            _disposed = true;
        _events?.Dispose();
        _poll.Dispose();
    }

    private void Note(string fullPath)
    {
        if (!fullPath.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
            return;
        lock (_gate)
            NoteLocked(fullPath);
    }

    private void NoteLocked(string fullPath)
    {
        if (_disposed)
            return;
        _lastChange = Stopwatch.GetTimestamp();
        _changed[fullPath] = _lastChange;
    }

    private void Poll()
    {
        try
        {
            if (StampAll() is not { } now)
                return;
            lock (_gate)
            {
                foreach (var (file, stamp) in now)
                {
                    if (!_known.TryGetValue(file, out var before) || before != stamp)
                        NoteLocked(file);
                    _known[file] = stamp;
                }

                List<string>? gone = null;
                foreach (var file in _known.Keys)
                {
                    if (!now.ContainsKey(file))
                        (gone ??= new()).Add(file);
                }

                if (gone is not null)
                {
                    foreach (var file in gone)
                    {
                        _known.Remove(file);
                        NoteLocked(file);
                    }
                }
            }
        }
        finally
        {
            // One poll at a time: the next is armed only when this one is done.
            lock (_gate)
            {
                if (!_disposed)
                    _poll.Change(_pollEvery, Timeout.InfiniteTimeSpan);
            }
        }
    }

    // Null when the folder cannot be listed just now: it is listed again at the next poll.
    private Dictionary<string, (long Length, long Written)>? StampAll()
    {
        var stamps = new Dictionary<string, (long, long)>(StringComparer.Ordinal);
        try
        {
            StampFolder(_root, stamps);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        return stamps;
    }

    private static void StampFolder(string dir, Dictionary<string, (long, long)> stamps)
    {
        foreach (var file in Directory.EnumerateFiles(dir, "*.json"))
            stamps[file] = StampOf(file);
        foreach (var sub in Directory.EnumerateDirectories(dir, "*", RealFolders))
            StampFolder(sub, stamps);
    }
}
