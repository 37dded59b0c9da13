using System.Text.Json;
using HostEngine;
using HostEngine.Storage;
using Orrery.Miscellaneous;

/// <summary>
/// The player's totals over every run, kept as a JSON save in the data folder
/// (PlayerStatistics.json) and written with the preferences whenever a total changes.
/// </summary>
public sealed class PlayerStatistics : JSONSerialized<PlayerStatistics>
{
    public int rocketsFired;
    public int enemiesKilled;
    public int levelsCleared;

    /// <summary>The highest level number, counted from 1, that the player has played; 0 before the first.</summary>
    public int bestLevelReached;

    /// <summary>
    /// The stored totals, or fresh ones. A file that does not parse, or holds a total below 0
    /// (which no count reaches), is moved aside with an error line, so the next save cannot
    /// overwrite what the player may still want back; when it cannot even be moved,
    /// <paramref name="writable"/> is false and the file is left alone. <paramref name="read"/>
    /// tells whether the totals came from the file.
    /// </summary>
    public static PlayerStatistics LoadOrFresh(Engine engine, out bool writable, out bool read)
    {
        writable = true;
        read = false;
        try
        {
            var exists = File.Exists(FilePath);
            var stored = LoadOrCreate();
            if (stored.NegativeTotal() is { } negative)
                throw new JsonException($"{negative}; a total is never below 0");
            read = exists;
            return stored;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            var path = FilePath;
            var what = DamagedFile.SetAside(path, out writable);

            engine.Log.Error($"Player statistics file {path} cannot be read ({ex.Message}); {what}. Going on with fresh statistics.");
            return new PlayerStatistics();
        }
    }

    /// <summary>Adds to a total without wrapping: a total that reached the largest int stays there.</summary>
    public static int Saturated(int total, int more) => more > int.MaxValue - total ? int.MaxValue : total + more;

    private string? NegativeTotal() =>
        rocketsFired < 0 ? $"rocketsFired is {rocketsFired}"
        : enemiesKilled < 0 ? $"enemiesKilled is {enemiesKilled}"
        : levelsCleared < 0 ? $"levelsCleared is {levelsCleared}"
        : bestLevelReached < 0 ? $"bestLevelReached is {bestLevelReached}"
        : null;
}
