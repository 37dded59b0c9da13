using System.Globalization;
using HostEngine.Logging;
using HostEngine.Storage;

/// <summary>
/// Forgets everything a player has stored, before a run starts: every key of the preference store
/// (the level position, the coins, experience and progress level, the shop, the sound switches)
/// and the save files beside it (the best stars, the statistics). Done before the framework loads
/// the amounts, so nothing held in memory can write an old amount back.
/// </summary>
internal static class ProgressReset
{
    /// <summary>The save files of the game in the data folder, by name.</summary>
    public static readonly string[] SaveFiles = ["BestStars.json", "PlayerStatistics.json"];

    /// <summary>
    /// Clears the store and the saves, and says in one line what was there. What cannot be cleared
    /// (a file that cannot be removed, a store that cannot be written) says so in its own error line.
    /// </summary>
    public static void Run(PreferenceStore prefs, DataFolder data, Log log)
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

        prefs.DeleteAll();
        prefs.Save();

        foreach (var name in SaveFiles)
        {
            if (!data.Exists(name))
                continue;
            try
            {
                File.Delete(data.Combine(name));
                cleared.Add(name);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                log.Error($"Progress reset: {data.Combine(name)} cannot be removed ({ex.Message}); it is kept.");
            }
        }

        log.Info(cleared.Count == 0
            ? $"Progress reset in {data.Path}: nothing was stored."
            : $"Progress reset in {data.Path}: cleared {string.Join(", ", cleared)}.");
    }

    private static void Amount(PreferenceStore prefs, string key, string what, List<string> cleared)
    {
        if (prefs.TryGetInt(key, out var n) && n != 0)
            cleared.Add(what == "progress level"
                ? string.Create(CultureInfo.InvariantCulture, $"progress level {n}")
                : string.Create(CultureInfo.InvariantCulture, $"{n} {what}"));
    }
}
