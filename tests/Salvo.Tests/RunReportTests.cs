/*
 * Checks what a run reports about itself: a line for each level won or lost, the closing summary,
 * the reset line, and what the verbose and quiet switches add or remove. Most tests launch the
 * game through GameRun, match its log lines with the two patterns below and compare the numbers
 * with the preference file or with other log lines. The shop test instead builds the summary line
 * straight from a live engine. Files that preset progress are written before Play.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

public class RunReportTests
{
    /// <summary>
    /// Groups: level number, kills, coins. Anchored at both ends, so added or changed wording stops
    /// the match.
    /// </summary>
    private static readonly Regex ClearedLine = new(@"^\[Info\] Level (\d+) cleared after [\d.]+ s: (\d+) kills, (\d+) coins\.$", RegexOptions.Compiled);
    /// <summary>
    /// Groups 1 to 7: seconds, levels cleared, lost, kills, coins earned, spent, held. The tests
    /// pick them by number, so a group added in the middle shifts the later ones. Singular and
    /// plural are both accepted for levels and kills.
    /// </summary>
    private static readonly Regex SummaryLine = new(@"^\[Info\] Run over after ([\d.]+) s: (\d+) levels? cleared, (\d+) lost, (\d+) kills?, (\d+) coins earned, (\d+) spent, (\d+) held\.$", RegexOptions.Compiled);

    /// <summary>
    /// Counts lines, not occurrences: a line holding the text twice counts once.
    /// </summary>
    private static int Count(string[] lines, string text) => lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    private static int N(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [Fact]
    public void Each_cleared_level_is_one_line_and_the_run_ends_with_its_totals()
    {
        using var run = new GameRun().Play("--headless", "--autoplay", "--seed", "2", "--seconds", "200", "--verbose");

        Assert.Equal(0, run.ExitCode);
        var cleared = run.Lines.Select(l => ClearedLine.Match(l)).Where(m => m.Success).ToList();
        // The event lines give a second count of the wins, independent of the report lines; they
        // are logged only with --verbose.
        var victories = Count(run.Lines, "Invoke Global Event (Victory)");
        Assert.True(victories >= 2, "fewer than two levels were won");
        Assert.Equal(victories, cleared.Count);
        // Three wins must read 1, 2, 3: a level reported twice, skipped or out of order fails.
        Assert.Equal(Enumerable.Range(1, cleared.Count), cleared.Select(m => N(m, 1)));

        var summary = SummaryLine.Match(run.Lines[^1]);
        Assert.True(summary.Success, $"the last line is not the summary: {run.Lines[^1]}");
        // Compared as text, which also pins the single decimal.
        Assert.Equal("200.0", summary.Groups[1].Value);
        Assert.Equal(cleared.Count, N(summary, 2));
        // Every kill of the run, the unfinished level's too, and every coin that came in.
        Assert.Equal(Count(run.Lines, "AddResource (Coins 1)"), N(summary, 4));
        // The cleared lines leave out kills made in a level that was not won, so their sum may be
        // smaller than the total.
        Assert.True(N(summary, 4) >= cleared.Sum(m => N(m, 2)));
        using var prefs = JsonDocument.Parse(File.ReadAllText(run.PrefsPath));
        Assert.Equal(prefs.RootElement.GetProperty("Resource_Coins").GetInt32(), N(summary, 7));
        // Held equals earned minus spent only because this run starts without coins; a starting
        // balance would have to be added.
        Assert.Equal(N(summary, 7), N(summary, 5) - N(summary, 6));
    }

    [Theory]
    [InlineData("LevelMap")]
    [InlineData("Shop")]
    public void A_run_that_builds_no_level_holds_the_coins_it_started_with(string scene)
    {
        using var run = new GameRun();
        // The 500 coins must show up as held but not as earned, which separates the balance from
        // the run's income.
        File.WriteAllText(run.PrefsPath, """{ "Resource_Coins": 500, "CurrentLevelIndex": 3 }""");
        run.Play("--headless", "--scene", scene, "--frames", "120");

        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain(run.Lines, l => ClearedLine.IsMatch(l));
        Assert.Matches(@"^\[Info\] Run over after [\d.]+ s: 0 levels cleared, 0 lost, 0 kills, 0 coins earned, 0 spent, 500 held\.$", run.Lines[^1]);
    }

    [Fact]
    public void Coins_spent_in_the_shop_before_any_level_are_spent_in_the_summary()
    {
        using var shop = new ShopScreen(500, 1);
        shop.Card(GameFeature.WideBlast).BuyButton!.Click();
        shop.Step();

        // 500 coins less the 35 of the first Wide blast level.
        Assert.Equal(465, shop.Coins);
        Assert.EndsWith("0 coins earned, 35 spent, 465 held.", RunSummary.Of(shop.Engine).Line(1.0), StringComparison.Ordinal);
    }

    /// <summary>
    /// The framework's lines carry one of two marks: the debug text anywhere in the line, or the
    /// Orrery tag right after the level.
    /// </summary>
    private static bool IsFrameworkLine(string line) =>
        line.Contains("DEBUG : ", StringComparison.Ordinal) || line.StartsWith("[Info] [Orrery] ", StringComparison.Ordinal);

    [Fact]
    public void A_default_run_logs_the_games_own_lines_and_verbose_adds_the_frameworks_on_top()
    {
        using var plain = new GameRun().Play("--headless", "--autoplay", "--seed", "1", "--seconds", "60");
        using var verbose = new GameRun().Play("--headless", "--autoplay", "--seed", "1", "--seconds", "60", "--verbose");

        Assert.DoesNotContain(plain.Lines, IsFrameworkLine);
        Assert.Contains("[Info] [Orrery] Orrery.Systems.Debugging.DebugSystem - System Initialized...", verbose.Lines);
        Assert.Contains("[Info] DEBUG : GlobalEventsSystem - Invoke Global Event (Victory)", verbose.Lines);
        Assert.Contains("[Info] DEBUG : ResourcesSystem - AddResource (Coins 1)", verbose.Lines);

        // The same game either way: its own level ends and summary, line for line.
        string[] Own(GameRun run) => run.Lines.Where(l => ClearedLine.IsMatch(l) || SummaryLine.IsMatch(l) || l.Contains(" lost after ", StringComparison.Ordinal)).ToArray();
        // Without a cleared level the comparison below could pass on little more than the
        // summaries.
        Assert.Contains(plain.Lines, l => ClearedLine.IsMatch(l));
        // Seed and length are the same in both runs, so even the times in the lines have to agree.
        Assert.Equal(Own(plain), Own(verbose));
        Assert.Matches(SummaryLine, plain.Lines[^1]);
    }

    [Fact]
    public void A_lost_level_is_one_line_naming_it()
    {
        // Nobody plays the second level: its first walker gets to the launcher.
        using var run = new GameRun();
        // The stored index counts from 0, so 1 is reported as level 2.
        File.WriteAllText(run.PrefsPath, """{ "CurrentLevelIndex": 1 }""");
        run.Play("--headless", "--seconds", "120");

        var lost = run.Lines.Where(l => Regex.IsMatch(l, @"^\[Info\] Level 2 lost after [\d.]+ s: an enemy reached the launcher \(0 kills, 0 coins\)\.$")).ToList();
        Assert.NotEmpty(lost);
        Assert.Matches(@"0 levels cleared, \d+ lost, 0 kills", run.Lines[^1]);
        // The space before the number keeps a count of 1 from matching inside 11.
        Assert.Contains($" {lost.Count} lost", run.Lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_quiet_run_prints_nothing_but_its_warnings_and_errors()
    {
        using var run = new GameRun().Play("--headless", "--autoplay", "--seed", "1", "--seconds", "60", "--quiet");

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Lines);
        // With no output to look at, the stored preferences show that the game did run.
        Assert.True(File.Exists(run.PrefsPath));
    }

    [Fact]
    public void Reset_progress_clears_the_store_and_the_saves_before_the_run_and_says_what_it_cleared()
    {
        using var run = new GameRun();
        // One value for each part of the reset line: index 3 is told as level 4, and SoundOn is
        // the one other stored value.
        File.WriteAllText(run.PrefsPath, """{ "CurrentLevelIndex": 3, "Resource_Coins": 57, "Resource_XP": 40, "Resource_ProgressLevel": 2, "SoundOn": 0 }""");
        File.WriteAllText(Path.Combine(run.DataDir, "BestStars.json"), """{ "levels": [3, 2, 2] }""");
        File.WriteAllText(Path.Combine(run.DataDir, "PlayerStatistics.json"), """{ "enemiesKilled": 57 }""");

        run.Play("--headless", "--frames", "240", "--reset-progress");

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Errors);
        // Checked on the first line, so the reset has to be reported ahead of everything else the
        // run logs.
        Assert.Equal(
            $"[Info] Progress reset in {run.DataDir}: cleared the level position (level 4), 57 coins, 40 XP, progress level 2, 1 other stored value, BestStars.json, PlayerStatistics.json.",
            run.Lines[0]);
        Assert.False(File.Exists(Path.Combine(run.DataDir, "BestStars.json")));
        using var prefs = JsonDocument.Parse(File.ReadAllText(run.PrefsPath));
        Assert.False(prefs.RootElement.TryGetProperty("CurrentLevelIndex", out _));
        // The sound switch is back at its default, on.
        Assert.True(!prefs.RootElement.TryGetProperty("SoundOn", out var sound) || sound.GetInt32() == 1);
        // The keys are there again after the reset because the start stores 0 for amounts it does
        // not find.
        Assert.Equal(0, prefs.RootElement.GetProperty("Resource_Coins").GetInt32());
        Assert.Equal(0, prefs.RootElement.GetProperty("Resource_XP").GetInt32());
    }
}
