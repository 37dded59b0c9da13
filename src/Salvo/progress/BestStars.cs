using System.Text.Json;
using HostEngine;
using HostEngine.Storage;
using Orrery.Miscellaneous;

/// <summary>
/// The most stars earned in each level, kept as a JSON save in the data folder (BestStars.json),
/// by the level's position in the list: 0 for a level never cleared.
/// </summary>
public sealed class BestStars : JSONSerialized<BestStars>
{
    public const int Most = 3;

    /// <summary>What the preference store's writer calls the file in its lines.</summary>
    public const string Companion = "Level stars";

    public List<int> levels = new();

    public int Of(int levelIndex) => levelIndex >= 0 && levelIndex < levels.Count ? levels[levelIndex] : 0;

    /// <summary>Keeps <paramref name="stars"/> when they beat the level's best; true when they did.</summary>
    public bool Offer(int levelIndex, int stars)
    {
        if (levelIndex < 0 || stars <= Of(levelIndex))
            return false;
        while (levels.Count <= levelIndex)
            levels.Add(0);
        levels[levelIndex] = Math.Min(stars, Most);
        return true;
    }

    /// <summary>
    /// The run's newest bests: those an earlier scene of the run handed to the preference store's
    /// writer (the disk may not have them yet, or may have refused them), else the stored ones.
    /// </summary>
    public static BestStars OfRun(Engine engine)
    {
        var file = engine.Prefs.Companion(FilePath, Companion);
        if (file.Text is { } text)
            return FromJSON(text);

        var best = LoadOrFresh(engine, out var writable);
        if (!writable)
        {
            // Left where it is and never written over: the run's bests live in memory from here,
            // so the next scene takes them rather than reading the damaged file (and saying so) again.
            file.KeepAsItIs();
            file.Update(best.ToJSON());
        }

        return best;
    }

    /// <summary>
    /// The stored bests, or none. A file that does not parse, or holds a count no level can earn,
    /// is moved aside with one error line so the next save cannot overwrite it; when it cannot
    /// even be moved, <paramref name="writable"/> is false and the file is left alone.
    /// </summary>
    public static BestStars LoadOrFresh(Engine engine, out bool writable)
    {
        writable = true;
        try
        {
            var stored = LoadOrCreate();
            if (stored.Invalid() is { } invalid)
                throw new JsonException(invalid);
            return stored;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            var path = FilePath;
            var what = DamagedFile.SetAside(path, out writable);

            engine.Log.Error($"Level stars file {path} cannot be read ({ex.Message}); {what}. Going on with no stars remembered.");
            return new BestStars();
        }
    }

    private string? Invalid()
    {
        if (levels is null)
            return "levels is null";
        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i] < 0 || levels[i] > Most)
                return $"levels[{i}] is {levels[i]}; a level has 0 to {Most} stars";
        }

        return null;
    }
}
