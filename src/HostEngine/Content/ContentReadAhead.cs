using System.Text.Json;

namespace HostEngine.Content;

/// <summary>
/// The content folder listed and its scene, template and settings files read and parsed on a
/// thread of its own, begun before the engine is built, so that the check of the whole content
/// at start finds them ready. Only the first reading of each file is served from here: a file
/// asked for before this thread has come to it is read by whoever asks, and a failure (a file
/// that cannot be read, a file that is not JSON) is handed over to be thrown where the reading
/// itself would have thrown it, so that the check reports the very same error in the same order.
/// </summary>
public sealed class ContentReadAhead : IDisposable
{
    private readonly ContentFiles _files;
    private readonly object _gate = new();
    private List<string>? _listing;
    private ContentException? _listingFailure;
    private bool _listed;
    private bool _listingTaken;
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private volatile bool _stopped;

    private ContentReadAhead(string root)
    {
        // Nothing is said from this thread: whatever fails is said by the check, in its place.
        _files = new ContentFiles(null, root);
    }

    /// <summary>The full path of the folder being read.</summary>
    public string Root => _files.Root!;

    /// <summary>Begins reading the content folder at <paramref name="root"/>.</summary>
    public static ContentReadAhead Start(string root)
    {
        var ahead = new ContentReadAhead(root);
        using (ExecutionContext.SuppressFlow())
            new Thread(ahead.Run) { IsBackground = true, Name = "Content read-ahead" }.Start();
        return ahead;
    }

    /// <summary>Stops reading ahead; whatever is not read yet is read where it is asked for.</summary>
    public void Dispose() => _stopped = true;

    private void Run()
    {
        List<string>? files = null;
        ContentException? failure = null;
        try
        {
            files = _files.ListAll();
        }
        catch (ContentException ex)
        {
            failure = ex;
        }
        catch (Exception)
        {
            // Left to the check to meet in its place.
        }

        lock (_gate)
        {
            _listing = files;
            _listingFailure = failure;
            _listed = true;
            if (files is not null)
            {
                foreach (var file in files)
                {
                    if (IsContent(file))
                        _entries[file] = new Entry();
                }
            }

            Monitor.PulseAll(_gate);
        }

        if (files is null)
            return;
        foreach (var file in files)
        {
            if (_stopped)
                return;
            Entry? entry;
            lock (_gate)
            {
                if (!_entries.TryGetValue(file, out entry) || entry.State != EntryState.Waiting)
                    continue;
                entry.State = EntryState.Reading;
            }

            try
            {
                var display = _files.Display(file);
                var text = _files.ReadText(file, display);
                entry.Text = text;
                entry.Document = ContentFiles.ParseText(text, display);
            }
            catch (ContentException ex)
            {
                entry.Failure = ex;
            }
            catch (Exception)
            {
                entry.Text = null;
                entry.Document = null;
                entry.Failure = null;
            }

            lock (_gate)
            {
                entry.State = entry.Document is null && entry.Failure is null ? EntryState.Taken : EntryState.Read;
                Monitor.PulseAll(_gate);
            }
        }
    }

    // The files the check reads: every JSON file of the folder but the editors' schemas.
    private bool IsContent(string file) =>
        !file.StartsWith(Path.Combine(Root, ContentStore.SchemaFolder), StringComparison.Ordinal);

    /// <summary>The folder's listing, once, as <see cref="ContentFiles.ListAll"/> makes it; false once it has been taken.</summary>
    internal bool TryTakeListing(out List<string> files)
    {
        lock (_gate)
        {
            while (!_listed)
                Monitor.Wait(_gate);
            files = _listing ?? [];
            if (_listingTaken)
                return false;
            _listingTaken = true;
            if (_listingFailure is { } failure)
                throw failure;
            return _listing is not null;
        }
    }

    /// <summary>
    /// The text and document of <paramref name="file"/> as read ahead, once; false where it is to be
    /// read now (it was taken already, is not one this thread reads, or is not read yet and will not
    /// be). A file that failed throws its error here.
    /// </summary>
    internal bool TryTake(string file, out string text, out JsonDocument document)
    {
        text = null!;
        document = null!;
        Entry? entry;
        lock (_gate)
        {
            if (!_listed || !_entries.TryGetValue(file, out entry))
                return false;
            if (entry.State == EntryState.Waiting)
            {
                // Asked for before this thread came to it: read by whoever asks.
                entry.State = EntryState.Taken;
                return false;
            }

            while (entry.State == EntryState.Reading)
                Monitor.Wait(_gate);
            if (entry.State == EntryState.Taken)
                return false;
            entry.State = EntryState.Taken;
        }

        // Handed over whole: nothing of the file stays here for the rest of the run.
        var (read, parsed, failure) = (entry.Text, entry.Document, entry.Failure);
        (entry.Text, entry.Document, entry.Failure) = (null, null, null);
        if (failure is not null)
            throw failure;
        text = read!;
        document = parsed!;
        return true;
    }

    private enum EntryState
    {
        Waiting,
        Reading,
        Read,
        Taken,
    }

    private sealed class Entry
    {
        public EntryState State;
        public string? Text;
        public JsonDocument? Document;
        public ContentException? Failure;
    }
}
