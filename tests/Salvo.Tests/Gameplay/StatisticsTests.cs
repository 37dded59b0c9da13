/*
 * Plays whole autoplay runs in a data folder and checks the stored statistics against independent
 * evidence of the same play: the coins in the preferences and the event lines in the output.
 * ProgressLedger turns kills, progress level and spending into the coins they should have left,
 * which ties the two files together. A second run in the same folder shows that totals carry over,
 * and damaged files show that play goes on from fresh ones.
 */
using System.Text.Json;

public class StatisticsTests
{
    /// <summary>
    /// Counts lines that contain the text, so two matches in one line count once.
    /// </summary>
    private static int Count(string[] lines, string text) => lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    private static JsonElement Read(string path)
    {
        // The clone outlives the document, which is disposed on return.
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    private static string StatisticsPath(GameRun run) => Path.Combine(run.DataDir, "PlayerStatistics.json");

    [Fact]
    public void An_autoplay_run_stores_statistics_that_match_its_coins_victories_and_launches_and_a_later_run_adds_to_them()
    {
        // The runs whose event lines are read pass --verbose; the later run, checked through its
        // files alone, does without.
        using var run = new GameRun().Play("--headless", "--autoplay", "--seed", "1", "--seconds", "120", "--verbose");

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Errors);
        var stats = Read(StatisticsPath(run));
        var prefs = Read(run.PrefsPath);
        var victories = Count(run.Lines, "Invoke Global Event (Victory)");
        // Several victories make the comparison below say more than that both sides are 0 or 1.
        Assert.True(victories >= 2, "fewer than two levels cleared");
        var ledger = ProgressLedger.Real();
        Assert.Equal(prefs.GetProperty("Resource_Coins").GetInt32(), ledger.CoinsFor(stats.GetProperty("enemiesKilled").GetInt32(), prefs.GetProperty("Resource_ProgressLevel").GetInt32(), ProgressLedger.Spent(prefs)));
        Assert.Equal(victories, stats.GetProperty("levelsCleared").GetInt32());
        Assert.Equal(Count(run.Lines, "Invoke Global Event (RocketControl)"), stats.GetProperty("rocketsFired").GetInt32());
        // The level index counts from 0 and the best level from 1, so index 2 goes with a best
        // level of 3.
        Assert.Equal(prefs.GetProperty("CurrentLevelIndex").GetInt32() + 1, stats.GetProperty("bestLevelReached").GetInt32());

        // The same GameRun keeps the same data folder, so this run starts from the files the first
        // one left.
        run.Play("--headless", "--autoplay", "--seed", "2", "--seconds", "30");

        var more = Read(StatisticsPath(run));
        var prefsAfter = Read(run.PrefsPath);
        Assert.Equal(prefsAfter.GetProperty("Resource_Coins").GetInt32(), ledger.CoinsFor(more.GetProperty("enemiesKilled").GetInt32(), prefsAfter.GetProperty("Resource_ProgressLevel").GetInt32(), ProgressLedger.Spent(prefsAfter)));
        // A strict increase fails if the second run overwrote the totals with an equal or smaller
        // count of its own.
        Assert.True(more.GetProperty("rocketsFired").GetInt32() > stats.GetProperty("rocketsFired").GetInt32());
    }

    /// <summary>
    /// The damage is of different kinds: one text breaks off inside the object, another is valid
    /// JSON with a word where a number belongs.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"rocketsFired\": 3, ")]
    [InlineData("{ \"enemiesKilled\": \"many\" }")]
    public void A_damaged_statistics_file_is_kept_aside_and_the_game_goes_on_with_fresh_statistics(string damaged)
    {
        using var run = new GameRun();
        File.WriteAllText(StatisticsPath(run), damaged);

        run.Play("--headless", "--autoplay", "--seed", "1", "--seconds", "50", "--verbose");

        Assert.Equal(0, run.ExitCode);
        var error = Assert.Single(run.Errors);
        Assert.StartsWith($"[Error] Player statistics file {StatisticsPath(run)} cannot be read", error, StringComparison.Ordinal);
        Assert.Contains("kept as", error, StringComparison.Ordinal);
        var kept = Assert.Single(Directory.GetFiles(run.DataDir, "PlayerStatistics.json.damaged-*"));
        // The set-aside copy must hold the damaged text unchanged, so nothing of the player's file
        // is lost.
        Assert.Equal(damaged, File.ReadAllText(kept));
        Assert.Contains(run.Lines, l => l.Contains("Invoke Global Event (Victory)", StringComparison.Ordinal));
        var fresh = Read(StatisticsPath(run));
        var prefs = Read(run.PrefsPath);
        // The folder held no preferences before this run, so coins and fresh kill count both cover
        // this run alone and must agree.
        Assert.Equal(prefs.GetProperty("Resource_Coins").GetInt32(), ProgressLedger.Real().CoinsFor(fresh.GetProperty("enemiesKilled").GetInt32(), prefs.GetProperty("Resource_ProgressLevel").GetInt32(), ProgressLedger.Spent(prefs)));
    }
}
