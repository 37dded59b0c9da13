/*
 * Runs the game on a data folder prepared beforehand and checks how the statistics file comes out
 * of it. The cases cover a file that lags behind the preferences, totals at the top of the int
 * range, negative totals and a path that cannot be written. Files must be in place before Play,
 * because the run reads them at its start. The path and JSON helpers are internal because
 * StatisticsKillTests uses them too.
 */
using System.Text.Json;

public class StatisticsStorageTests
{
    internal static string StatisticsPath(GameRun run) => Path.Combine(run.DataDir, "PlayerStatistics.json");

    internal static JsonElement Read(string path)
    {
        // The clone keeps the element usable after the document is disposed at the end of this
        // method.
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// A missing property counts as 0, so a check on 0 cannot tell an absent total from a stored
    /// one; a value that is no int throws.
    /// </summary>
    internal static int Int(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.GetInt32() : 0;

    [Fact]
    public void A_statistics_file_a_write_behind_its_preferences_takes_the_kill_count_from_them()
    {
        // What a crash between the two files' renames leaves: the preferences one write ahead.
        using var run = new GameRun();
        // With two dollar signs, doubled braces mark an inserted value and single ones stay as
        // JSON.
        File.WriteAllText(run.PrefsPath, $$"""{ "Resource_Coins": 7, "{{PlayerStatisticsRecorder.EnemiesKilledKey}}": 7 }""");
        File.WriteAllText(StatisticsPath(run), """{ "rocketsFired": 9, "enemiesKilled": 6, "levelsCleared": 1, "bestLevelReached": 2 }""");

        run.Play("--headless", "--frames", "120");

        Assert.Empty(run.Errors);
        var stats = Read(StatisticsPath(run));
        // Only the kill count moves, from 6 to the 7 in the preferences; the other totals must
        // come through unchanged.
        Assert.Equal((9, 7, 1), (Int(stats, "rocketsFired"), Int(stats, "enemiesKilled"), Int(stats, "levelsCleared")));
        Assert.Equal(7, Int(Read(run.PrefsPath), "Resource_Coins"));
    }

    [Fact]
    public void Totals_at_the_largest_int_stay_there_instead_of_wrapping()
    {
        using var run = new GameRun();
        // The kill total starts one below the limit, so the first kill reaches it and a second
        // would wrap to a negative number if it were simply added.
        File.WriteAllText(StatisticsPath(run), $$"""{ "rocketsFired": {{int.MaxValue}}, "enemiesKilled": {{int.MaxValue - 1}}, "levelsCleared": {{int.MaxValue}}, "bestLevelReached": 1 }""");

        run.Play("--headless", "--autoplay", "--seed", "1", "--seconds", "120", "--verbose");

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Errors);
        Assert.True(Int(Read(run.PrefsPath), "Resource_Coins") >= 2, "fewer than two kills");
        // Without a victory the cleared-levels total would stay at its limit untouched and prove
        // nothing.
        Assert.Contains(run.Lines, l => l.Contains("Invoke Global Event (Victory)", StringComparison.Ordinal));
        var stats = Read(StatisticsPath(run));
        Assert.Equal((int.MaxValue, int.MaxValue, int.MaxValue), (Int(stats, "rocketsFired"), Int(stats, "enemiesKilled"), Int(stats, "levelsCleared")));
    }

    [Theory]
    [InlineData("rocketsFired")]
    [InlineData("enemiesKilled")]
    [InlineData("levelsCleared")]
    [InlineData("bestLevelReached")]
    public void A_negative_total_is_a_damaged_file_kept_aside_with_its_error_line(string field)
    {
        using var run = new GameRun();
        var damaged = $$"""{ "{{field}}": -1 }""";
        File.WriteAllText(StatisticsPath(run), damaged);

        run.Play("--headless", "--frames", "120");

        Assert.Equal(0, run.ExitCode);
        var error = Assert.Single(run.Errors);
        Assert.StartsWith($"[Error] Player statistics file {StatisticsPath(run)} cannot be read ({field} is -1", error, StringComparison.Ordinal);
        Assert.Contains("kept as", error, StringComparison.Ordinal);
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(Directory.GetFiles(run.DataDir, "PlayerStatistics.json.damaged-*"))));
        Assert.True(Int(Read(StatisticsPath(run)), field) >= 0);
    }

    [Fact]
    public void A_statistics_file_that_cannot_be_written_is_one_error_line_over_many_level_ends()
    {
        using var run = new GameRun();
        // A directory at the file's path makes the write fail, and the file inside keeps it from
        // being removed as an empty one.
        Directory.CreateDirectory(StatisticsPath(run));
        File.WriteAllText(Path.Combine(StatisticsPath(run), "inside"), "x");

        run.Play("--headless", "--autoplay", "--seed", "1", "--seconds", "120", "--verbose");

        Assert.Equal(0, run.ExitCode);
        // Two level ends are needed to show that a repeated failure does not log its error again.
        Assert.True(run.Lines.Count(l => l.Contains("Invoke Global Event (Victory)", StringComparison.Ordinal)) >= 2, "fewer than two levels cleared");
        var error = Assert.Single(run.Errors);
        Assert.StartsWith($"[Error] Player statistics cannot be written to {StatisticsPath(run)}: ", error, StringComparison.Ordinal);
    }
}
