/*
 * Edits files in a copy of the shipped content and checks what LiveReload makes of each edit. Most
 * tests run the game in-process: they start LiveReload on a RealGame, write a file, and let
 * StepUntil run frames until a rebuild or a shown error is seen. AsProcesses does the same with
 * real processes, where the log lines are the evidence and WaitForLine does the waiting.
 * ContentCopy supplies the files and the edited texts. A waiting condition has to tell the new
 * state from the old, so tests note the running level or the rebuild count before they write.
 */
using System.Diagnostics;
using HostEngine.Core;
using HostEngine.Physics;
using HostEngine.Rendering;
using Orrery.Systems.Resources;

/// <summary>
/// A level author's loop: the game runs on a content folder with --watch, the level file is
/// edited under it, and the level is built again; a broken edit keeps the running level and is
/// shown; the next good one is picked up.
/// </summary>
public sealed class LiveReloadTests
{
    private const string LevelPath = "templates/levels/Level1.json";
    private const string LevelDisplay = "content/" + LevelPath;
    /// <summary>
    /// An upper limit only: both waiting methods return as soon as their condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    /// <summary>A copy of the shipped content in a folder named "content", as the error lines name it.</summary>
    private sealed class ContentCopy : IDisposable
    {
        private readonly ShippedContentCopy _copy = new();

        /// <summary>
        /// Both fragments are asserted because the tests make their edits by replacing them. If one
        /// were missing, Replace would return the text unchanged and a test would wait in vain for
        /// a rebuild.
        /// </summary>
        public ContentCopy()
        {
            Level = Path.Combine(Root, LevelPath);
            Shipped = File.ReadAllText(Level);
            Assert.Contains("\"name\": \"Level1\"", Shipped, StringComparison.Ordinal);
            Assert.Contains("#5487DBFF", Shipped, StringComparison.Ordinal);
        }

        public string Dir => _copy.Dir;

        public string Root => _copy.Root;

        public string Level { get; }

        public string Shipped { get; }

        /// <summary>
        /// Lies inside Dir, so the stored data of a run goes when the copy is deleted.
        /// </summary>
        public string DataDir => Path.Combine(Dir, "data");

        public void WriteLevel(string text) => File.WriteAllText(Level, text);

        /// <summary>
        /// Always starts from the shipped text, so writing it also undoes any earlier edit. The new
        /// name turns up in the log line of the rebuilt level, which tells one build from another.
        /// </summary>
        public string Renamed(string name) => Shipped.Replace("\"name\": \"Level1\"", $"\"name\": \"{name}\"", StringComparison.Ordinal);

        /// <summary>
        /// Tests declare the copy before the game, so the game is disposed first and the folder
        /// afterwards. An IOException is swallowed, so a file still held open does not fail a test
        /// that passed.
        /// </summary>
        public void Dispose()
        {
            try
            {
                Directory.Delete(Dir, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static bool WaitForLine(FolderGame game, Func<string, bool> match, TimeSpan patience)
    {
        var clock = Stopwatch.StartNew();
        // Gives up early when the process has ended, since it will write nothing more. The last
        // look after the loop catches a line that came between the previous look and the exit or
        // the timeout.
        while (clock.Elapsed < patience && !game.HasExited)
        {
            if (game.Lines.Any(match))
                return true;
            Thread.Sleep(25);
        }

        return game.Lines.Any(match);
    }

    /// <summary>Frames of the in-process game, a little real time apart, until the condition holds.</summary>
    private static bool StepUntil(RealGame game, Func<bool> condition, TimeSpan patience)
    {
        // The condition is tried before each frame, so one that already holds costs no step, and
        // once more at the end for the last frame. The short sleep lets real time pass between
        // frames while the edited file waits to be noticed.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < patience)
        {
            if (condition())
                return true;
            game.Step();
            Thread.Sleep(5);
        }

        return condition();
    }

    /// <summary>
    /// Single throws unless exactly one LevelLoader is enabled. The level itself may be null, which
    /// is why the waits test for that.
    /// </summary>
    private static SceneObject? LevelOf(RealGame game) => game.Engine.Components.Enabled<LevelLoader>().Single().Level;

    [Fact]
    public void Debug_settings_edited_under_watch_turn_the_frameworks_lines_off_and_on_at_once_and_verbose_keeps_them_on()
    {
        using var content = new ContentCopy();
        using var game = new RealGame(waitsForPlayer: true, contentRoot: content.Root);
        var reload = LiveReload.Start(game.Engine);
        var file = Path.Combine(content.Root, "Settings", "DebugSettings.json");
        var off = File.ReadAllText(file);
        var on = off.Replace("\"enableOrreryMessages\": false", "\"enableOrreryMessages\": true", StringComparison.Ordinal);
        // Guards the replacement: if the setting were written differently, on and off would be the
        // same text and the test would compare nothing.
        Assert.NotEqual(off, on);

        // The rebuilt level subscribes to its events again: whether that is said shows the switch.
        bool FrameworkSpeaksAfter(string text)
        {
            // The count is taken before the write, so the wait cannot be satisfied by an earlier
            // rebuild. It also needs the game to be ready.
            var rebuilds = reload.Rebuilds;
            File.WriteAllText(file, text);
            Assert.True(StepUntil(game, () => reload.Rebuilds > rebuilds && game.Ready, Patience), "the edit was not taken\n" + string.Join('\n', game.Lines.TakeLast(20)));
            game.Step(10);
            // Counts only from the latest reload line, so framework lines from an earlier round
            // cannot pass for this one's.
            var from = game.Lines.FindLastIndex(l => l.Contains("Content changed (content/Settings/DebugSettings.json)", StringComparison.Ordinal));
            Assert.True(from >= 0);
            return game.Lines.Skip(from).Any(l => l.StartsWith("[Info] DEBUG : ", StringComparison.Ordinal));
        }

        // The added newline changes the file without changing the setting, so there is an edit to
        // pick up while the messages stay off.
        Assert.False(FrameworkSpeaksAfter(off + "\n"));
        Assert.True(FrameworkSpeaksAfter(on));
        // The same off text that would silence the lines is written again, so it is Verbose alone
        // that keeps them coming.
        game.Engine.Verbose = true;
        Assert.True(FrameworkSpeaksAfter(off));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_level_file_caught_half_written_keeps_the_running_level_and_its_final_write_is_built_with_progress_untouched()
    {
        using var content = new ContentCopy();
        using var game = new RealGame(waitsForPlayer: true, contentRoot: content.Root);
        var reload = LiveReload.Start(game.Engine);
        // Gives the player coins before the edit, so that progress lost in a rebuild would show in
        // the comparison at the end.
        ResourcesSystem.Instance!.AddResource<Coins>(7);
        var coins = game.Coins;
        var stored = game.Prefs.GetInt(LevelsList.CurrentLevelIndexKey, -1);
        var running = LevelOf(game)!;

        // Half of the text leaves its brackets unclosed, so it cannot be parsed. That is also why
        // the error names the file but no object.
        content.WriteLevel(content.Shipped[..(content.Shipped.Length / 2)]);
        Assert.True(StepUntil(game, () => reload.ShownError is not null, Patience), "the half-written file was not reported");

        Assert.Equal((LevelDisplay, null), (reload.ShownError!.File, reload.ShownError.ObjectName));
        Assert.StartsWith("not valid JSON", reload.ShownError.Problem, StringComparison.Ordinal);
        Assert.True(reload.Panel!.IsShown);
        Assert.Contains("File: " + LevelDisplay, reload.Panel.Text);
        // Thirty more frames show that the old level not only outlives the moment of the error but
        // goes on running, with no rebuild counted.
        game.Step(30);
        Assert.Same(running, LevelOf(game));
        Assert.True(Alive.Is(running));
        Assert.Equal(0, reload.Rebuilds);

        content.WriteLevel(content.Shipped.Replace("#5487DBFF", "#FF0000FF", StringComparison.Ordinal));
        // Waiting for a different object is what proves a rebuild; until then LevelOf still
        // returns the running one.
        Assert.True(StepUntil(game, () => LevelOf(game) is { } l && l != running && game.Ready, Patience), "the final write was not built");

        Assert.Equal(1, reload.Rebuilds);
        Assert.False(Alive.Is(running));
        // The level's sky, edited in the level file itself, is the new one.
        Assert.Equal(new UiColor(1f, 0f, 0f, 1f), game.Component<Atmosphere>("Level1").Zenith);
        Assert.Null(reload.ShownError);
        Assert.False(reload.Panel.IsShown);
        Assert.Equal(coins, game.Coins);
        Assert.Equal(stored, game.Prefs.GetInt(LevelsList.CurrentLevelIndexKey, -1));
        // The one error is that of the half-written file; the good write must add none.
        Assert.Single(game.Errors);
        Assert.Contains($"[Info] Content changed ({LevelDisplay}); the level is built again.", game.Lines);
    }

    [Fact]
    public void A_content_error_takes_the_screen_from_the_pause_panel_and_a_level_that_ends_under_it_holds_its_panel_back()
    {
        using var content = new ContentCopy();
        using var game = new RealGame(waitsForPlayer: true, contentRoot: content.Root);
        var reload = LiveReload.Start(game.Engine);
        var pause = game.Component<PausePanel>("PausePanel");
        pause.Open();
        game.Step();

        // The broken file is written while the pause panel is open, so the report has to close
        // that panel and not merely appear on top of it.
        content.WriteLevel(content.Shipped[..(content.Shipped.Length / 2)]);
        Assert.True(StepUntil(game, () => reload.ShownError is not null, Patience), "the half-written file was not reported");
        Assert.False(pause.IsOpen);

        // Under the report nothing else comes up: not the pause panel, nor the panel of a level that ends.
        Assert.False(game.Component<PauseControl>("Pause").CanPause);
        game.Press(game.Component<HostEngine.Ui.UiButton>("Pause"));
        Assert.False(pause.IsOpen);
        LevelComplete.Find(game.Engine)!.OnLevelFailed();
        // The failed level gets 120 frames to bring up its panel. That none is shown while
        // LevelEnd is waiting means the panel is held back, not lost.
        game.Step(120);
        Assert.Null(game.ShownPanel());
        Assert.True(game.Component<LevelEndPanels>("LevelEnd").IsWaiting);
        Assert.Single(game.Errors);
    }

    [Fact]
    public void A_broken_variant_is_shown_and_a_saved_base_builds_the_level_again_with_its_variants_as_they_now_come_out()
    {
        using var content = new ContentCopy();
        using var game = new RealGame(waitsForPlayer: true, contentRoot: content.Root);
        var reload = LiveReload.Start(game.Engine);
        var running = LevelOf(game)!;
        var stroller = Path.Combine(content.Root, "templates/enemies/Stroller.json");
        var walker = Path.Combine(content.Root, "templates/enemies/Walker.json");
        var strollerText = File.ReadAllText(stroller);
        var walkerText = File.ReadAllText(walker);
        const string WalkerCapsule = "\"Radius\": 0.45, \"Height\": 1.9";
        // The test rests on the dummy being a variant of the walker; without that link, a changed
        // walker would prove nothing about variants.
        Assert.Contains("\"base\": \"templates/enemies/Walker\"", File.ReadAllText(Path.Combine(content.Root, "templates/enemies/Dummy.json")), StringComparison.Ordinal);
        Assert.Contains(WalkerCapsule, walkerText, StringComparison.Ordinal);

        // Dropping the last letter keeps the JSON valid but leaves a key that EnemyWalkAnimation
        // does not know, so this error can name the object and the field as well as the file.
        File.WriteAllText(stroller, strollerText.Replace("\"_strideRate\"", "\"_strideRat\"", StringComparison.Ordinal));
        Assert.True(StepUntil(game, () => reload.ShownError is not null, Patience), "the broken variant was not reported");

        Assert.Equal(("content/templates/enemies/Stroller.json", "Stroller/EnemyWalkAnimation", "_strideRat"), (reload.ShownError!.File, reload.ShownError.ObjectName, reload.ShownError.Field));
        Assert.True(reload.Panel!.IsShown);
        Assert.Same(running, LevelOf(game));
        Assert.Equal(0, reload.Rebuilds);

        // The fix and a change of the base: the level's dummies, a variant of the walker, come out of the new walker.
        File.WriteAllText(stroller, strollerText);
        // The two writes may be noticed together or one after the other, so one or two rebuilds
        // are both right.
        File.WriteAllText(walker, walkerText.Replace(WalkerCapsule, "\"Radius\": 0.5, \"Height\": 1.9", StringComparison.Ordinal));
        // A new level alone is not enough, since it may come from the repaired stroller only. The
        // wait goes on until the dummy's capsule has the walker's new radius of 0.5.
        Assert.True(StepUntil(game, () => LevelOf(game) is { } l && l != running && game.Ready && game.Find("Dummy")?.GetComponent<CapsuleCollider>()?.Radius == 0.5f, Patience),
            "the changed base was not built");

        Assert.Null(reload.ShownError);
        Assert.False(reload.Panel.IsShown);
        Assert.InRange(reload.Rebuilds, 1, 2);
        Assert.Single(game.Errors);
    }

    /// <summary>The runs of the game as processes of their own, on folders of their own: beside everything else.</summary>
    [Collection(nameof(LiveReloadTests) + "." + nameof(AsProcesses))]
    public sealed class AsProcesses
    {
        [Fact]
        public void A_watched_game_builds_the_edited_level_again_keeps_it_through_a_broken_edit_and_takes_the_fix()
        {
            using var content = new ContentCopy();
            using var game = new FolderGame(content.DataDir, "--watch", "--verbose", "--content", content.Root);
            Assert.True(WaitForLine(game, l => l.Contains("Scene 'Game' activated", StringComparison.Ordinal), Patience),
                "the game scene did not open:\n" + string.Join('\n', game.Lines));
            const string Rebuilt = $"[Info] Content changed ({LevelDisplay}); the level is built again.";

            // The new name is what the log line below is matched on; a line with the shipped name
            // would not do.
            content.WriteLevel(content.Renamed("Level1 moved").Replace("#5487DBFF", "#A0522DFF", StringComparison.Ordinal));
            Assert.True(WaitForLine(game, l => l == "[Info] Level 'Level1 moved' built from the changed content.", Patience),
                "the edited level was not built:\n" + string.Join('\n', game.Lines.TakeLast(30)));
            Assert.Single(game.Lines, Rebuilt);

            // The text is still valid JSON, but the added key is unknown, so the error must name
            // the object and the key.
            content.WriteLevel(content.Shipped.Replace("\"name\": \"Level1\"", "\"name\": \"Level1\", \"colour\": 3", StringComparison.Ordinal));
            Assert.True(WaitForLine(game, l => l.StartsWith($"[Error] Content error in {LevelDisplay}, object 'Level1', field 'colour': unknown key 'colour'", StringComparison.Ordinal), Patience),
                "the broken edit was not reported:\n" + string.Join('\n', game.Lines.TakeLast(30)));

            // Long enough for the poll to have looked again: the broken file is reported once and nothing is rebuilt.
            Thread.Sleep(2 * LiveReload.PollPeriod + LiveReload.QuietPeriod);
            Assert.False(game.HasExited, "the game ended on a broken edit:\n" + string.Join('\n', game.Lines.TakeLast(30)));
            // Counted over all lines so far: the broken file is reported once although it was
            // polled again, nothing else is an error, and the rebuild line is still the one from
            // the first edit.
            Assert.Single(game.Lines, l => l.StartsWith($"[Error] Content error in {LevelDisplay}", StringComparison.Ordinal));
            Assert.Single(game.Lines, Rebuilt);
            Assert.Single(game.Lines, l => l.StartsWith("[Error] ", StringComparison.Ordinal));

            content.WriteLevel(content.Renamed("Level1 fixed"));
            Assert.True(WaitForLine(game, l => l == "[Info] Level 'Level1 fixed' built from the changed content.", Patience),
                "the fixed level was not built:\n" + string.Join('\n', game.Lines.TakeLast(30)));
            // One rebuild for the first edit and one for the fix; the broken edit between them
            // must not have caused any.
            Assert.Equal(2, game.Lines.Count(l => l == Rebuilt));
            Assert.False(game.HasExited);
        }

        [Fact]
        public void A_game_without_watch_never_reads_its_content_again()
        {
            using var content = new ContentCopy();
            using var game = new FolderGame(content.DataDir, "--verbose", "--content", content.Root);
            Assert.True(WaitForLine(game, l => l.Contains("Scene 'Game' activated", StringComparison.Ordinal), Patience), string.Join('\n', game.Lines));

            content.WriteLevel(content.Shipped[..(content.Shipped.Length / 2)]);
            // Nothing is expected to happen, so there is no line to wait for. The pause is longer
            // than one poll and one quiet period together, time enough for a watching game to have
            // reacted.
            Thread.Sleep(LiveReload.PollPeriod + 3 * LiveReload.QuietPeriod);

            Assert.False(game.HasExited);
            // Half a file would have led to an error line had it been read, so the absence of
            // errors shows that the content was left alone.
            Assert.DoesNotContain(game.Lines, l => l.Contains("Content changed", StringComparison.Ordinal) || l.Contains("Watching", StringComparison.Ordinal) || l.StartsWith("[Error] ", StringComparison.Ordinal));
        }
    }
}
