using System.Globalization;
using HostEngine.Logging;
using HostEngine.Storage;

namespace Salvo;

/// <summary>
/// Forgets everything a player has stored, before a run starts: every key of the preference store
/// (the level position, the coins, experience and progress level, the shop, the sound switches)
/// and the save files beside it (the best stars, the statistics). The store is emptied in memory
/// before the framework loads the amounts, so nothing held in memory can write an old amount back;
/// the disk changes only at <see cref="Commit"/>, once every check that can refuse the run has
/// passed, so a refused run leaves the data folder as it was.
/// </summary>
internal sealed class ProgressReset
{
    /// <summary>The save files of the game in the data folder, by name.</summary>
    public static readonly string[] SaveFiles = ["BestStars.json", "PlayerStatistics.json"];

    private readonly PreferenceStore _prefs;
    private readonly DataFolder _data;
    private readonly Log _log;
    private readonly List<string> _cleared;
    private bool _committed;

    private ProgressReset(PreferenceStore prefs, DataFolder data, Log log, List<string> cleared)
    {
        _prefs = prefs;
        _data = data;
        _log = log;
        _cleared = cleared;
    }

    /// <summary>
    /// Notes what the store holds and empties it in memory, holding its writes back until
    /// <see cref="Commit"/>; nothing on the disk changes yet.
    /// </summary>
    public static ProgressReset Begin(PreferenceStore prefs, DataFolder data, Log log)
    {
        var cleared = new List<string>();
        if (prefs.TryGetInt(LevelsList.CurrentLevelIndexKey, out var index))
            cleared.Add(string.Create(CultureInfo.InvariantCulture, $"the level position (level {index + 1})"));
        Amount(prefs, "Resource_Coins", "coins", cleared);
        Amount(prefs, "Resource_XP", "XP", cleared);
        Amount(prefs, "Resource_ProgressLevel", "progress level", cleared);
        var others = prefs.Keys.Count(k => k is not (LevelsList.CurrentLevelIndexKey or "Resource_Coins" or "Resource_XP" or "Resource_ProgressLevel"));
        if (others > 0)
            cleared.Add(string.Create(CultureInfo.InvariantCulture, $"{others} other stored {(others == 1 ? "value" : "values")}"));

        prefs.WritesHeld = true;
        prefs.DeleteAll();
        return new ProgressReset(prefs, data, log, cleared);
    }

    /// <summary>
    /// Writes the emptied store, removes the saves, and says in one line what was there. What
    /// cannot be cleared (a file that cannot be removed, a store that cannot be written) says so
    /// in its own error line.
    /// </summary>
    public void Commit()
    {
        if (_committed)
            return;
        _committed = true;
        _prefs.WritesHeld = false;
        _prefs.Save();

        foreach (var name in SaveFiles)
        {
            if (!_data.Exists(name))
                continue;
            try
            {
                File.Delete(_data.Combine(name));
                _cleared.Add(name);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log.Error($"Progress reset: {_data.Combine(name)} cannot be removed ({ex.Message}); it is kept.");
            }
        }

        _log.Info(_cleared.Count == 0
            ? $"Progress reset in {_data.Path}: nothing was stored."
            : $"Progress reset in {_data.Path}: cleared {string.Join(", ", _cleared)}.");
    }

    private static void Amount(PreferenceStore prefs, string key, string what, List<string> cleared)
    {
        if (prefs.TryGetInt(key, out var n) && n != 0)
            cleared.Add(what == "progress level"
                ? string.Create(CultureInfo.InvariantCulture, $"progress level {n}")
                : string.Create(CultureInfo.InvariantCulture, $"{n} {what}"));
    }
}
