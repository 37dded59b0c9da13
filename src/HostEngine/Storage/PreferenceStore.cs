using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using HostEngine.Logging;

namespace HostEngine.Storage;

/// <summary>
/// Persistent integer preferences, kept as one JSON object in a file. Changes are written at
/// the end of the frame that made them (and on <see cref="Save"/>), atomically: a temporary
/// file is written and flushed, then renamed over the old one, so an interrupted write leaves
/// the previous or the new store. Entries that are not integers are kept as they were.
/// </summary>
public sealed class PreferenceStore
{
    private readonly SortedDictionary<string, JsonNode?> _values = new(StringComparer.Ordinal);
    private readonly Log? _log;
    private bool _dirty;

    // Set when the file exists but could not be read: writing would replace values never seen.
    private bool _keepFileAsItIs;
    private bool _refusalLogged;

    /// <summary>Opens the store at <paramref name="path"/>; with no path it lives in memory only.</summary>
    public PreferenceStore(string? path, Log? log = null)
    {
        Path = path;
        _log = log;
        if (path is not null)
            Load(path);
    }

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

    public void SaveIfChanged()
    {
        if (_dirty)
            Save();
    }

    public void Save()
    {
        _dirty = false;
        if (Path is null)
            return;
        if (_keepFileAsItIs)
        {
            if (!_refusalLogged)
                _log?.Error($"Preferences are not written to {Path}: the file could not be read at start and is left as it was.");
            _refusalLogged = true;
            return;
        }
        var obj = new JsonObject();
        foreach (var (key, value) in _values)
            obj[key] = value?.DeepClone();
        var text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        try
        {
            AtomicFile.WriteAllText(Path, text);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A full or read-only disk must not stop the frame loop; the values stay in memory and
            // the whole store goes out again with the next change.
            _log?.Error($"Preferences cannot be written to {Path}: {ex.Message} They are kept in memory and written with the next change.");
        }
    }

    private void Load(string path)
    {
        if (!File.Exists(path))
            return;
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _keepFileAsItIs = true;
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
            var kept = KeepDamaged(path);
            _log?.Error($"Preferences file {path} is damaged (not a JSON object); kept as {kept}. Going on with empty preferences.");
            return;
        }

        foreach (var (key, value) in read)
            _values[key] = value;
    }

    private static string KeepDamaged(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 1; File.Exists(target); n++)
            target = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, target);
        return target;
    }
}
