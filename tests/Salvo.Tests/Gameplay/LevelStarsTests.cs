/*
 * Checks how the rockets spent on a level become stars, in two ways. The first two tests step a
 * RealGame themselves, raise RocketControl and Victory through GlobalEventsSystem and listen to
 * LevelStars.Awarded. The others prepare files in the data directory of a GameRun, let it play
 * with command line arguments, and judge it by its exit code, its log lines and the BestStars.json
 * it leaves. Files must therefore be written before Play and read after it. Levels count from 0 in
 * the stored list and in the tuples here, but from 1 in the log.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using HostEngine.Storage;
using Orrery.Systems.GlobalEvents;

/// <summary>The stars a cleared level earns by its rockets, on the panel and in BestStars.json.</summary>
public class LevelStarsTests
{
    /// <summary>
    /// Captures level, rockets, stars and best, in that order. "Level 2 cleared with 9 rockets: 2
    /// stars (best 3 stars)." gives 2, 9, 2 and 3; the optional s lets "1 star" match too.
    /// </summary>
    private static readonly Regex AwardLine = new(@"Level (\d+) cleared with (\d+) rockets: (\d) stars? \(best (\d) stars?\)\.", RegexOptions.Compiled);

    private static string StarsPath(GameRun run) => Path.Combine(run.DataDir, "BestStars.json");

    /// <summary>
    /// The index in the result is the level counted from 0. A missing file, broken JSON or a levels
    /// value that is not a list of whole numbers throws, so calling this also proves that the file
    /// is there and sound.
    /// </summary>
    private static int[] StoredStars(GameRun run)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(StarsPath(run)));
        return doc.RootElement.GetProperty("levels").EnumerateArray().Select(e => e.GetInt32()).ToArray();
    }

    /// <summary>
    /// One entry for each matching log line, in the order logged, so a level cleared twice appears
    /// twice. The log's level number is lowered by 1 to serve as an index into the stored list.
    /// </summary>
    private static List<(int Level, int Rockets, int Stars)> Awards(GameRun run) =>
        run.Lines.Select(l => AwardLine.Match(l)).Where(m => m.Success)
            .Select(m => (int.Parse(m.Groups[1].Value) - 1, int.Parse(m.Groups[2].Value), int.Parse(m.Groups[3].Value))).ToList();

    /// <summary>
    /// Counts lines and not occurrences: a line that holds the text twice still counts once.
    /// </summary>
    private static int Count(string[] lines, string text) => lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Raises only the event a launch raises, with no press and no shell, so a test sets the exact
    /// number of rockets. A game must be running, because Instance is used without a null check.
    /// </summary>
    private static void Fire(int rockets)
    {
        for (var i = 0; i < rockets; i++)
            GlobalEventsSystem.Instance!.Invoke(GlobalEventType.RocketControl);
    }

    // The first level asks three stars for at most 8 rockets (one a kill) and two for at most 11.
    [Theory]
    [InlineData(0, 3)]
    [InlineData(8, 3)]
    [InlineData(9, 2)]
    [InlineData(11, 2)]
    [InlineData(12, 1)]
    [InlineData(40, 1)]
    public void A_clear_earns_its_stars_by_the_rockets_it_took_and_the_panel_fills_them_in_one_after_another(int rockets, int stars)
    {
        using var game = new RealGame(new PreferenceStore(null));
        var awarded = new List<(int, int)>();
        // Subscribed before the first step, so an award raised at any time in the test lands in
        // the list.
        LevelStars.Of(game.Engine).Awarded += (level, earned) => awarded.Add((level, earned));
        game.Step(1);
        Fire(rockets);

        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.Victory);
        game.Step(2);
        // Comparing the whole list also catches a second award for the same clear.
        Assert.Equal([(0, stars)], awarded);
        game.WaitForPanel();

        var view = game.Component<LevelStarsView>("LevelEnd");
        // This is the first clear with an empty store, so the best is the same as the stars just
        // earned.
        Assert.Equal($"{LevelStars.InWords(stars)} with {(rockets == 1 ? "1 rocket" : $"{rockets} rockets")}   Best: {LevelStars.InWords(stars)}", view.CountLine!.Text);
        Assert.Contains(view.CountLine, game.ShownPanel()!.Lines);
        // The panel is up but no star has filled yet; the sequence recorded below has to begin
        // with this 0.
        Assert.Equal(0, view.Filled);

        // Real time, a frame at a time: the stars come one by one, never more than were earned.
        var seen = new List<int>();
        for (var i = 0; i < 180; i++)
        {
            game.Step(1);
            // Only changes are recorded, so the many frames between two stars add nothing to the
            // list.
            if (seen.Count == 0 || seen[^1] != view.Filled)
                seen.Add(view.Filled);
        }

        // Three stars must give 0, 1, 2, 3. Two stars filling in the same frame (0, 2), a step
        // back, one star too many or a stop short within the 180 frames all break the equality.
        Assert.Equal(Enumerable.Range(0, stars + 1), seen);
        Assert.All(view.Stars, s => Assert.Equal(64f, s!.Size.X));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_lost_level_earns_nothing_and_its_rockets_do_not_count_toward_the_retry()
    {
        using var game = new RealGame(new PreferenceStore(null));
        var awarded = new List<(int, int)>();
        LevelStars.Of(game.Engine).Awarded += (level, earned) => awarded.Add((level, earned));
        game.Step(1);
        // Ten rockets alone would be worth two stars, so an award wrongly given for the loss would
        // show up below.
        Fire(10);

        var end = LevelComplete.Find(game.Engine)!;
        end.OnLevelFailed();
        game.Step(2);
        Assert.Empty(awarded);
        Assert.Equal(0, game.Component<LevelStarsRecorder>("LevelLoader").Earned);

        end.Continue();
        // LevelComplete is looked up anew on every poll, since the level is rebuilt. The pattern
        // rejects both null and one that is still failing, so the wait ends only when the fresh
        // level can be played.
        Assert.True(game.StepUntil(() => game.Ready && LevelComplete.Find(game.Engine) is { IsFailing: false }, 600), "the level was not built again");
        game.Step(1);
        Fire(2);
        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.Victory);
        game.Step(2);

        // Twelve rockets in all would be one star; the retry's own two are three.
        Assert.Equal([(0, 3)], awarded);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_best_of_each_level_is_stored_raised_by_a_better_clear_and_kept_through_a_worse_one_and_a_restart()
    {
        using var run = new GameRun();
        // The first level leaves room to rise from 1, while the others already hold 3 and can only
        // be kept. One run thus shows both halves of the rule.
        File.WriteAllText(StarsPath(run), """{ "levels": [1, 3, 3, 3, 3] }""");

        // Level 2's goals out of anyone's reach, so that its clear is worse than the stored best.
        using var copy = new ShippedContentCopy();
        var content = copy.Root;

        var level2 = Path.Combine(content, "templates", "levels", "Level2.json");
        // With goals of 1 and 2, a clear that takes 3 rockets or more earns one star, below the
        // stored 3. The patterns accept whatever number the level holds now.
        var text = Regex.Replace(File.ReadAllText(level2), @"""_threeStarRockets"":\s*\d+", "\"_threeStarRockets\": 1");
        text = Regex.Replace(text, @"""_twoStarRockets"":\s*\d+", "\"_twoStarRockets\": 2");
        // Regex.Replace returns the text unchanged when nothing matches, so without this check a
        // renamed field would leave the level as easy as before and go unnoticed.
        Assert.Contains("\"_threeStarRockets\": 1", text, StringComparison.Ordinal);
        File.WriteAllText(level2, text);

        run.Play("--headless", "--autoplay", "--seed", "1", "--seconds", "300", "--verbose", "--content", content);

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Errors);
        var awards = Awards(run);
        // Each Victory has exactly one award line.
        Assert.Equal(Count(run.Lines, "Invoke Global Event (Victory)"), awards.Count);
        // These two checks make sure the run really held a clear better than a stored best and one
        // worse than it; without both, the final comparison would prove little.
        Assert.Contains(awards, a => a.Level == 0 && a.Stars > 1);
        Assert.Contains(awards, a => a.Level > 0 && a.Stars < 3);
        // The run may clear more levels than the stored file held; those start from none.
        var expected = new int[Math.Max(5, awards.Max(a => a.Level) + 1)];
        new[] { 1, 3, 3, 3, 3 }.CopyTo(expected, 0);
        // Builds the running maximum for each level. A stored 1 followed by a clear with 3 becomes
        // 3, and a stored 3 followed by a clear with 1 stays 3.
        foreach (var (level, _, stars) in awards)
            expected[level] = Math.Max(expected[level], stars);
        Assert.Equal(expected, StoredStars(run));
    }

    [Fact]
    public void Stars_a_run_stores_are_read_back_by_the_next_run()
    {
        using var run = new GameRun();
        run.Play("--headless", "--autoplay", "--seed", "1", "--seconds", "90");
        var first = Awards(run);
        Assert.True(first.Count >= 2, "fewer than two levels cleared");
        var stored = StoredStars(run);
        // Equality holds as long as this run does not clear a level twice with different stars,
        // since the file keeps the best and the log each clear.
        foreach (var (level, _, stars) in first)
            Assert.Equal(stars, stored[level]);

        // The next run goes on from the next level, so the first levels' stars come from the file alone.
        run.Play("--headless", "--autoplay", "--seed", "2", "--seconds", "90");

        Assert.Empty(run.Errors);
        var second = Awards(run);
        Assert.NotEmpty(second);
        // Passes in two cases: every clear of the second run lies above the first run's highest
        // level, or the second run cleared the level at index 4, which need not lie above it.
        Assert.True(second.Min(a => a.Level) > first.Max(a => a.Level) || second.Any(a => a.Level == 4), "the second run did not go on past the first");
        var now = StoredStars(run);
        foreach (var (level, stars) in first.Select(a => (a.Level, a.Stars)))
            Assert.True(now[level] >= stars, $"level {level + 1} lost its stars over the restart");
        // Stricter than the loop above: the first run's levels must hold exactly what they held.
        // If its highest index was 2, the first three entries are compared.
        Assert.Equal(stored.Take(first.Max(a => a.Level) + 1), now.Take(first.Max(a => a.Level) + 1));
    }

    /// <summary>
    /// The cases are text that is not whole JSON (empty, cut short), JSON of the wrong shape (a
    /// string or null for the list) and entries outside 0 to 3. One bad entry rejects the whole
    /// list: with [3, 4] the 3 is forgotten too.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{ \"levels\": [3, ")]
    [InlineData("{ \"levels\": \"all\" }")]
    [InlineData("{ \"levels\": null }")]
    [InlineData("{ \"levels\": [3, 4] }")]
    [InlineData("{ \"levels\": [-1] }")]
    public void A_damaged_star_file_is_one_error_line_kept_aside_and_play_goes_on_with_no_stars_remembered(string damaged)
    {
        using var run = new GameRun();
        // The coins live in another file, so they show whether the damage stays with the stars.
        File.WriteAllText(run.PrefsPath, """{ "Resource_Coins": 40 }""");
        File.WriteAllText(StarsPath(run), damaged);

        run.Play("--headless", "--autoplay", "--seed", "1", "--seconds", "90", "--verbose");

        Assert.Equal(0, run.ExitCode);
        var error = Assert.Single(run.Errors);
        Assert.StartsWith($"[Error] Level stars file {StarsPath(run)} cannot be read (", error, StringComparison.Ordinal);
        Assert.Contains("kept as", error, StringComparison.Ordinal);
        // Exactly one file was set aside, with its text unchanged; the usual name is then free for
        // the new list.
        Assert.Equal(damaged, File.ReadAllText(Assert.Single(Directory.GetFiles(run.DataDir, "BestStars.json.damaged-*"))));
        using (var prefs = JsonDocument.Parse(File.ReadAllText(run.PrefsPath)))
            // Kills and level-up rewards add coins and the shop takes its own; the damaged file takes none of the 40 away.
            Assert.Equal(40 + Count(run.Lines, "AddResource (Coins 1)") + (25 * Count(run.Lines, "AddResource (Coins 25)")) - ProgressLedger.Spent(prefs.RootElement), prefs.RootElement.GetProperty("Resource_Coins").GetInt32());

        // Nothing of the damaged file is remembered: each best is what this run earned.
        var awards = Awards(run);
        Assert.True(awards.Count >= 2, "fewer than two levels cleared");
        Assert.All(awards, a => Assert.Equal(a.Stars, StoredStars(run)[a.Level]));
        // The run starts at the first level and clears each level once, going up, so three clears
        // leave three entries. A longer list would mean that something of the old file survived.
        Assert.Equal(awards.Count, StoredStars(run).Length);
    }

    [Fact]
    public void Levels_never_cleared_are_stored_as_0_and_read_back_as_such()
    {
        // As the game pads the list: 0 for every level before the last one cleared that has none.
        using var run = new GameRun();
        // Position 3 is the fourth level, past the end of the three stored entries, and without
        // --autoplay nothing gets cleared in 120 frames.
        File.WriteAllText(run.PrefsPath, """{ "CurrentLevelIndex": 3 }""");
        File.WriteAllText(StarsPath(run), """{ "levels": [0, 2, 0] }""");

        run.Play("--headless", "--frames", "120");

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Errors);
        // A 0 is a valid entry and must not have the file set aside as damaged.
        Assert.Empty(Directory.GetFiles(run.DataDir, "BestStars.json.damaged-*"));
        Assert.Equal([0, 2, 0], StoredStars(run));
    }

    [Fact]
    public void A_damaged_star_file_that_cannot_be_moved_aside_is_one_error_line_and_stays_as_it_was()
    {
        using var run = new GameRun();
        const string damaged = "{ \"levels\": [3, ";
        File.WriteAllText(StarsPath(run), damaged);
        // The immutable flag stops renaming, writing and deleting, even for root. A read-only mode
        // would not do, because renaming depends on the rights of the directory. Setting the flag
        // takes Linux, a file system that supports it and enough privilege; otherwise the exit
        // code check fails.
        using (var immutable = System.Diagnostics.Process.Start("chattr", ["+i", StarsPath(run)]))
        {
            immutable.WaitForExit();
            Assert.Equal(0, immutable.ExitCode);
        }

        try
        {
            run.Play("--headless", "--autoplay", "--seed", "1", "--seconds", "90");
        }
        finally
        {
            // Cleared even when Play throws, because a file left immutable could not be deleted
            // afterwards.
            using var mutable = System.Diagnostics.Process.Start("chattr", ["-i", StarsPath(run)]);
            mutable.WaitForExit();
        }

        Assert.Equal(0, run.ExitCode);
        var error = Assert.Single(run.Errors);
        Assert.StartsWith($"[Error] Level stars file {StarsPath(run)} cannot be read (", error, StringComparison.Ordinal);
        Assert.Contains("cannot be moved aside", error, StringComparison.Ordinal);
        Assert.True(Awards(run).Count >= 2, "fewer than two levels cleared");
        // At least two levels were cleared after the failed move, yet their stars were not written
        // over the damaged text.
        Assert.Equal(damaged, File.ReadAllText(StarsPath(run)));
        Assert.Empty(Directory.GetFiles(run.DataDir, "BestStars.json.damaged-*"));
    }

    // The first level's goals as the author might get them wrong: left out, or the two swapped.
    [Theory]
    [InlineData(null, "[Error] Level 'Level1' has no LevelGoals on its root; clearing it earns no stars.")]
    [InlineData("{ \"type\": \"LevelGoals\", \"fields\": { \"_threeStarRockets\": 9, \"_twoStarRockets\": 6 } }",
        "[Error] LevelGoals of level 'Level1': _threeStarRockets (9) is above _twoStarRockets (6); three stars take more rockets than two.")]
    public void A_level_whose_goals_are_missing_or_swapped_says_so_in_an_error_line_and_is_still_played(string? goals, string expected)
    {
        using var run = new GameRun();
        var content = Path.Combine(run.DataDir, "content");
        // The whole content tree is copied into the run's own directory, so the level can be
        // changed without touching the one other tests load.
        foreach (var file in Directory.GetFiles(GameBoot.ContentRoot, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(content, Path.GetRelativePath(GameBoot.ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }

        var level = Path.Combine(content, "templates", "levels", "Level1.json");
        var text = File.ReadAllText(level);
        // The class [^}]* runs to the brace that closes fields, and the last brace closes the
        // component. This works only while the fields of LevelGoals hold no nested object.
        var authored = Regex.Match(text, @"\{\s*""type"": ""LevelGoals"",[^}]*\}\s*\}");
        Assert.True(authored.Success, "the first level has no goals to change");
        // Null cuts the component out, and also drops the components list if that leaves it empty
        // with exactly this spacing. Any other value takes the component's place.
        File.WriteAllText(level, goals is null ? text.Remove(authored.Index, authored.Length).Replace("\"components\": [\n    \n  ],", "", StringComparison.Ordinal) : text.Replace(authored.Value, goals, StringComparison.Ordinal));

        run.Play("--headless", "--autoplay", "--seed", "1", "--seconds", "90", "--verbose", "--content", content);

        Assert.Equal(0, run.ExitCode);
        // The same line may be logged more than once, but no other error may appear.
        Assert.Equal(expected, run.Errors.Distinct().Single());
        Assert.True(Count(run.Lines, "Invoke Global Event (Victory)") >= 2, "fewer than two levels cleared");
        var awards = Awards(run);
        // Missing goals earn no award at all, while swapped ones are reported and still earn some
        // stars. The second level keeps its goals and is awarded in both cases.
        Assert.Equal(goals is not null, awards.Any(a => a.Level == 0));
        Assert.Contains(awards, a => a.Level == 1);
    }
}
