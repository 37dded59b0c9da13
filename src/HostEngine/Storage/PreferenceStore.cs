using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HostEngine;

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
        var obj = new JsonObject();
        foreach (var (key, value) in _values)
            obj[key] = value?.DeepClone();
        var text = obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
        AtomicFile.WriteAllText(Path, text);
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
        catch (IOException ex)
        {
            _log?.Error($"Preferences file {path} cannot be read: {ex.Message}. Going on with empty preferences.");
            return;
        }

        JsonObject? obj = null;
        try
        {
            obj = JsonNode.Parse(text) as JsonObject;
        }
        catch (JsonException)
        {
        }

        if (obj is null)
        {
            var kept = KeepDamaged(path);
            _log?.Error($"Preferences file {path} is damaged (not a JSON object); kept as {kept}. Going on with empty preferences.");
            return;
        }

        foreach (var (key, value) in obj)
            _values[key] = value?.DeepClone();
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
