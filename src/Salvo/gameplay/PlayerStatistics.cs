using System.Text.Json;
using HostEngine;
using HostEngine.Storage;
using Orrery.Miscellaneous;

/// <summary>
/// The player's totals over every run, kept as a JSON save in the data folder
/// (PlayerStatistics.json) and written at each level end.
/// </summary>
public sealed class PlayerStatistics : JSONSerialized<PlayerStatistics>
{
    public int rocketsFired;
    public int enemiesKilled;
    public int levelsCleared;

    /// <summary>The highest level number, counted from 1, that the player has played; 0 before the first.</summary>
    public int bestLevelReached;

    /// <summary>
    /// The stored totals, or fresh ones. A file that does not parse is moved aside with an error
    /// line, so the next save cannot overwrite what the player may still want back; when it cannot
    /// even be moved, <paramref name="writable"/> is false and the file is left alone.
    /// </summary>
    public static PlayerStatistics LoadOrFresh(Engine engine, out bool writable)
    {
        writable = true;
        try
        {
            return LoadOrCreate();
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            var path = FilePath;
            string what;
            try
            {
                what = "kept as " + DamagedFile.KeepAside(path);
            }
            catch (Exception moveFailure) when (moveFailure is IOException or UnauthorizedAccessException)
            {
                writable = false;
                what = $"it cannot be moved aside ({moveFailure.Message}) and is left as it is";
            }

            engine.Log.Error($"Player statistics file {path} cannot be read ({ex.Message}); {what}. Going on with fresh statistics.");
            return new PlayerStatistics();
        }
    }
}
