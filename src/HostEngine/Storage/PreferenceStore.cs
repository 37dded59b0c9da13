using System.Text.Json;
using System.Text.Json.Nodes;
using HostEngine.Logging;

namespace HostEngine.Storage;

/// <summary>
/// Persistent integer preferences, kept as one JSON object in a file. At the end of the frame
/// that changed them a snapshot goes to a single background writer, so the frame never waits
/// for the disk; the newest snapshot wins, and <see cref="Flush"/> (at the engine's end, and
/// inside <see cref="Save"/>) waits until it is on the disk. Each write is atomic: a temporary
/// file is written and flushed, then renamed over the old one, so an interrupted write leaves
/// the previous or the new store. Entries that are not integers are kept as they were.
/// Companion files (<see cref="Companion"/>) go out in the same snapshot, by the same writer.
/// </summary>
public sealed class PreferenceStore
{
    private readonly SortedDictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private readonly List<CompanionFile> _companions = new();
    private bool _dirty;
    private bool _companionChanged;

    // Set when the file exists but could not be read: writing would replace values never seen.
    private bool _keepFileAsItIs;
    private bool _refusalLogged;

    // The main thread reports how the writer's work went, once for each new failure, so a full
    // disk does not make a line per coin.
    private readonly SnapshotWriter _writer = new();
    private string? _reportedFailure;

    /// <summary>Opens the store at <paramref name="path"/>; with no path it lives in memory only.</summary>
    public PreferenceStore(string? path, Log? log = null)
    {
        Path = path;
        _log = log;
        if (path is not null)
            Load(path);
    }

    /// <summary>The largest store read; a few integers take a few hundred bytes.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    public string? Path { get; }

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The integer under <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none or it is not an integer.</summary>
    public int GetInt(string key, int defaultValue = 0) => TryGetInt(key, out var v) ? v : defaultValue;

    /// <summary>False when the key is missing or holds something other than a 32-bit integer.</summary>
    public bool TryGetInt(string key, out int value)
    {
        value = 0;
        if (!_values.TryGetValue(key, out var node) || node is not JsonValue v)
            return false;
        if (v.GetValueKind() != JsonValueKind.Number)
            return false;
        return v.TryGetValue(out value);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        _values[key] = JsonValue.Create(value);
        _dirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
            _dirty = true;
    }

    public void DeleteAll()
    {
        _values.Clear();
        _dirty = true;
    }

    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>
    /// The run's companion file at <paramref name="path"/>, made on the first ask; <paramref name="what"/>
    /// names its content in the error lines. Its changes go out with the preferences' snapshot.
    /// </summary>
    public CompanionFile Companion(string path, string what)
    {
        var full = System.IO.Path.GetFullPath(path);
        foreach (var file in _companions)
        {
            if (string.Equals(file.Path, full, StringComparison.Ordinal))
                return file;
        }

        var made = new CompanionFile(this, full, what);
        _companions.Add(made);
        return made;
    }

    internal void CompanionChanged() => _companionChanged = true;

    /// <summary>
    /// While set, nothing goes to the disk: changes stay in memory (and count as changed) until it
    /// is cleared and the store is saved. For a run that may still be refused after the store was
    /// changed: refused, it leaves the file as it found it.
    /// </summary>
    public bool WritesHeld { get; set; }

    /// <summary>
    /// Makes the text of a snapshot once and drops it, writing nothing, so that the first write
    /// does not compile its code in a frame: for a start with time to spare on another thread,
    /// the one that owns the store then.
    /// </summary>
    public void PrepareWriting() => _ = SnapshotText();

    /// <summary>Hands a snapshot to the writer when something changed; never waits for the disk.</summary>
    public void SaveIfChanged()
    {
        if (_dirty || _companionChanged)
            Enqueue(withPreferences: _dirty);
        ReportOutcome();
    }

    /// <summary>Writes the store (and every changed companion) now and waits until it is on the disk.</summary>
    public void Save()
    {
        Enqueue(withPreferences: true);
        Flush();
    }

    /// <summary>Waits until every snapshot handed to the writer is written (or has failed), and reports how it went.</summary>
    public void Flush()
    {
        _writer.WaitUntilWritten();
        ReportOutcome();
    }

    private void Enqueue(bool withPreferences)
    {
        if (WritesHeld)
            return;
        _dirty = false;
        _companionChanged = false;

        // Companions first: a crash between two renames then leaves a companion newer than the
        // preferences of its moment, never older, so whatever the preferences vouch for is there.
        var batch = new List<PendingWrite>(_companions.Count + 1);
        foreach (var file in _companions)
        {
            if (!file.Changed)
                continue;
            file.Changed = false;
            batch.Add(new PendingWrite(file.Path, file.Text!, file));
        }

        if (withPreferences && Path is not null)
        {
            if (_keepFileAsItIs)
            {
                if (!_refusalLogged)
                    _log?.Error($"Preferences are not written to {Path}: the file could not be read at start and is left as it was.");
                _refusalLogged = true;
            }
            else
            {
                batch.Add(new PendingWrite(Path, SnapshotText(), null));
            }
        }

        _writer.Hand(batch);
    }

    private string SnapshotText()
    {
        var obj = new JsonObject();
        foreach (var (key, value) in _values)
            obj[key] = value?.DeepClone();
        // Written straight with a writer rather than through serializer options, which set up the
        // serializer's reflection (a few hundred methods to compile at the first save, in a frame).
        // The same text: indented by two spaces, the default escaping, a depth of at most 64.
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, MaxDepth = 64 }))
            obj.WriteTo(writer);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private void ReportOutcome()
    {
        if (!_writer.TakeOutcome(out var failure))
            return;

        if (failure != _reportedFailure)
        {
            // A full or read-only disk must not stop the frame loop; the values stay in memory and
            // the whole store goes out again with the next change.
            if (failure is not null)
                _log?.Error($"Preferences cannot be written to {Path}: {failure} They are kept in memory and written with the next change.");
            else
                _log?.Info($"Preferences are written to {Path} again.");
            _reportedFailure = failure;
        }

        foreach (var file in _companions)
        {
            var fileFailure = _writer.FailureOf(file);
            if (fileFailure == file.ReportedFailure)
                continue;
            if (fileFailure is not null)
                _log?.Error($"{file.What} cannot be written to {file.Path}: {fileFailure} They are kept in memory and written with the next change.");
            else
                _log?.Info($"{file.What} are written to {file.Path} again.");
            file.ReportedFailure = fileFailure;
        }
    }

    private void Load(string path)
    {
        if (!File.Exists(path))
            return;

        // A plain file too large to be a store was never written whole by this store: like one that
        // does not parse, it is kept aside and a fresh store goes on, or no save would ever land again.
        if (PlainFile.Refusal(path, long.MaxValue) is null && new FileInfo(path).Length is var size && size > MaxFileBytes)
        {
            SetDamagedAside(path, $"{size} bytes, more than the {MaxFileBytes} a store can be");
            return;
        }

        string text;
        try
        {
            text = PlainFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // This line says the file is left alone: a second one at the first change would only repeat it.
            _keepFileAsItIs = true;
            _refusalLogged = true;
            _log?.Error($"Preferences file {path} cannot be read: {ex.Message} Going on with empty preferences; the file is left as it was.");
            return;
        }

        var read = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        var damaged = false;
        try
        {
            // The node's properties are read lazily: a repeated key fails only on enumeration.
            if (JsonNode.Parse(text) is JsonObject obj)
            {
                foreach (var (key, value) in obj)
                    read[key] = value?.DeepClone();
            }
            else
            {
                damaged = true;
            }
        }
        catch (Exception ex) when (ex is JsonException or ArgumentException or InvalidOperationException)
        {
            damaged = true;
        }

        if (damaged)
        {
            SetDamagedAside(path, "not a JSON object");
            return;
        }

        foreach (var (key, value) in read)
            _values[key] = value;
    }

    private void SetDamagedAside(string path, string why)
    {
        try
        {
            var kept = DamagedFile.KeepAside(path);
            _log?.Error($"Preferences file {path} is damaged ({why}); kept as {kept}. Going on with empty preferences.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A folder or file that cannot be changed: the damaged file stays where it is and
            // nothing is written over it, so this line is the only one about it.
            _keepFileAsItIs = true;
            _refusalLogged = true;
            _log?.Error($"Preferences file {path} is damaged ({why}) and cannot be moved aside ({ex.Message}); it is left as it was and nothing is written this run. Going on with empty preferences.");
        }
    }
}
