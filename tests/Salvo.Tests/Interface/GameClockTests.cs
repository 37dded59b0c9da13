/*
 * Follows game time through a level in the real game: the wait for a first tap, pauses by button,
 * key or lost focus, a restart, and the slow motion of the winning kill. Tests act through taps,
 * keys and the focus flag, step the game, then compare game time with real time or check that
 * walkers and spawner stood still. Levels built to wait for the player must be started with
 * StartLevel before anything is expected to move. Level state is read through the static spawner
 * and launcher instances, which belong to the level that is loaded.
 */
using System.Numerics;
using HostEngine.Logging;
using HostEngine.Storage;
using HostEngine.Ui;
using Orrery.Systems.GlobalEvents;

/// <summary>The level's game time: it waits for the first tap, stands still while paused, and slows on the last kill.</summary>
public class GameClockTests
{
    /// <summary>The second level: walkers from its spawner and none placed by hand to hold it up.</summary>
    private static RealGame SecondLevel(bool waits)
    {
        // The store gets a log without a console, which keeps its messages out of the test output.
        var prefs = new PreferenceStore(null, new Log { Console = null });
        prefs.SetInt(LevelsList.CurrentLevelIndexKey, 1);
        return new RealGame(prefs, waitsForPlayer: waits);
    }

    /// <summary>
    /// Vector3 is a value type, so the list is a snapshot that later movement does not change.
    /// </summary>
    private static List<Vector3> Positions(RealGame game) => game.Enemies().ConvertAll(e => e.Transform.Position);

    private static TapToStart Prompt(RealGame game) => game.Component<TapToStart>("TapToStart");

    /// <summary>A field point clear of the HUD: the middle of the screen.</summary>
    private static Vector2 Field(RealGame game) => new(game.Engine.Screen.Width * 0.5f, game.Engine.Screen.Height * 0.5f);

    /// <summary>
    /// Finds the button by its object's name and taps its centre; the step afterwards lets the game
    /// handle the tap before the caller looks at the result.
    /// </summary>
    private static void Tap(RealGame game, string button)
    {
        game.Input.Tap(game.Component<UiButton>(button).ScreenRect.Center);
        game.Step();
    }

    /// <summary>
    /// Needs a level built to wait for the player. The assert stops a test here if the tap did not
    /// start the level, instead of letting it fail later for an unclear reason.
    /// </summary>
    private static void StartLevel(RealGame game)
    {
        game.Input.Tap(Field(game));
        game.Step();
        Assert.False(Prompt(game).IsWaiting);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_level_left_alone_for_a_minute_waits_for_its_first_tap_only_when_someone_is_at_the_controls(bool waits)
    {
        using var game = SecondLevel(waits);
        var spawner = Spowner.Instance!;
        var before = Positions(game);
        // Taken after the set-up, so the checks below measure just the minute that follows.
        var gameTime = game.Engine.Clock.TimeAsDouble;

        // 3600 steps, a minute at 60 a second.
        game.Step(60 * 60);

        if (waits)
        {
            Assert.True(Prompt(game).IsWaiting);
            Assert.True(game.Component<TapToStart>("TapToStart").SceneObject.ActiveSelf);
            // Exact equality is meant: waiting time must not move at all, not even by one step.
            Assert.Equal(gameTime, game.Engine.Clock.TimeAsDouble);
            Assert.Equal(before, Positions(game));
            Assert.Equal(0, spawner.SpownCount);
            Assert.False(spawner.LevelFailed);
            Assert.False(spawner.SpownFinished);
            Assert.DoesNotContain(game.Lines, l => l.Contains("Level failed", StringComparison.Ordinal) || l.Contains("Invoke Global Event (Victory)", StringComparison.Ordinal));
        }
        else
        {
            // Unattended, the level runs from its first frame as it always has: it spawns, and the walkers come.
            Assert.False(game.Find("TapToStart")!.ActiveSelf);
            // The bound of 59 leaves room for rounding and a few steps in which time may not
            // advance.
            Assert.True(game.Engine.Clock.TimeAsDouble - gameTime > 59.0);
            Assert.True(spawner.LevelFailed, "the walker placed in the level did not get through");
        }

        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_first_tap_on_the_field_only_starts_the_level_and_the_next_press_aims_and_fires()
    {
        using var game = new RealGame(waitsForPlayer: true);
        var launcher = PlayerInstance.Instance!;
        var events = new List<GlobalEventType>();
        // Records each time control is taken, so the final comparison shows one aimed press and
        // not merely some.
        GlobalEventsSystem.Instance!.Subscribe(GlobalEventType.PlayerControl, () => events.Add(GlobalEventType.PlayerControl));
        var field = Field(game);

        // Pressed, held and let go: the press starts game time, and neither aims nor fires.
        game.Input.Press(field);
        game.Step();
        Assert.False(Prompt(game).IsWaiting);
        // Read after the step that took the press, so the next check shows time moving on while
        // the finger is still down.
        var started = game.Engine.Clock.TimeAsDouble;
        game.Step(5);
        Assert.True(game.Engine.Clock.TimeAsDouble > started);
        game.Input.Release();
        game.Step(5);
        // The release is the moment a shot would go off, so readiness is checked after it and not
        // just after the press.
        Assert.True(launcher.ReadyToLounch);
        Assert.Empty(events);

        game.Input.Press(field);
        game.Step(3);
        game.Input.Release();
        game.Step();
        Assert.False(launcher.ReadyToLounch);
        Assert.Equal([GlobalEventType.PlayerControl], events);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The changed caption proves that the control got the press; without it, a tap that reached
    /// nothing would also leave the level waiting.
    /// </summary>
    [Fact]
    public void A_press_on_a_hud_control_while_the_level_waits_goes_to_the_control_and_the_level_goes_on_waiting()
    {
        using var game = new RealGame(waitsForPlayer: true);
        var sound = game.Component<UiButton>("SoundToggle").Text;

        Tap(game, "SoundToggle");
        // Ten more steps would reveal a start that comes a little late.
        game.Step(10);

        Assert.NotEqual(sound, game.Component<UiButton>("SoundToggle").Text);
        Assert.True(Prompt(game).IsWaiting);
        Assert.True(game.Engine.TimeControl.IsPaused);
    }

    [Fact]
    public void Paused_nothing_walks_and_nothing_spawns_and_after_resume_the_level_goes_on()
    {
        using var game = SecondLevel(waits: true);
        var spawner = Spowner.Instance!;
        var clock = game.Engine.Clock;
        var panel = game.Component<PausePanel>("PausePanel");
        StartLevel(game);
        game.Step(30);
        // A speed above 0 tells a walker from a standing enemy. Nothing has spawned yet, so this
        // one was placed in the level.
        var walker = game.Enemies().Find(e => e.IsAlive && e.Speed > 0f)!;
        Assert.NotNull(walker);

        // Walking: paused, it stands; resumed, it walks on.
        Tap(game, "Pause");
        Assert.True(panel.IsOpen);
        var at = walker.Transform.Position;
        var gameTime = clock.TimeAsDouble;
        // Real time is noted beside game time to show that the steps did run while the game stood
        // still.
        var realTime = clock.RealTimeAsDouble;
        // A press on the field behind the panel is kept from the game.
        game.Input.Press(Field(game));
        game.Step(30);
        game.Input.Release();
        // Together with the 30 steps of the press this makes 1200, or 20 seconds, hence the bound
        // of 19.9 on real time.
        game.Step(60 * 20 - 30);
        Assert.Equal(at, walker.Transform.Position);
        Assert.Equal(gameTime, clock.TimeAsDouble);
        Assert.True(clock.RealTimeAsDouble - realTime > 19.9);
        // A press let through the panel would have fired on release and left the launcher not
        // ready.
        Assert.True(PlayerInstance.Instance!.ReadyToLounch);
        // The panel's own fade ran on real time.
        Assert.Equal(1f, game.Component<UiGroup>("PausePanel").Alpha);

        Tap(game, "PauseResume");
        Assert.False(panel.IsOpen);
        game.Step(30);
        // Walkers come toward smaller Z, so walking on means Z has dropped, here by more than half
        // a unit in 30 steps.
        Assert.True(walker.Transform.Position.Z < at.Z - 0.5f, "the walker did not walk on after the pause");

        // The field cleared, the spawner counts down its wait: paused, it makes nobody; resumed, it goes on.
        walker.Die(walker.Transform.Position);
        game.Step(30);
        Tap(game, "Pause");
        // Twenty seconds is far longer than the three allowed after resuming, so a countdown that
        // ran on through the pause would show here as a spawn.
        game.Step(60 * 20);
        Assert.Equal(0, spawner.SpownCount);

        Tap(game, "PauseResume");
        // The count must reach 1 after resuming, which shows the countdown was held and not
        // dropped.
        Assert.True(game.StepUntil(() => spawner.SpownCount == 1, 60 * 3), "the spawner did not go on after the pause");
        Assert.False(spawner.LevelFailed);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_pause_key_opens_and_closes_the_pause_panel()
    {
        using var game = new RealGame(waitsForPlayer: true);
        // Wraps the test's own input and takes its place as the engine's source, so taps go on
        // working while the pause key can be set.
        var keys = new KeyInput(game.Input);
        game.Engine.Input.Source = keys;
        StartLevel(game);
        var panel = game.Component<PausePanel>("PausePanel");

        keys.PauseKey = true;
        game.Step();
        Assert.True(panel.IsOpen);
        Assert.True(game.Engine.TimeControl.IsPaused);
        // The key stays down for ten more steps; a panel that toggled on the key's state and not
        // on the press would flicker and could end up closed.
        game.Step(10);
        Assert.True(panel.IsOpen);

        // A step with the key up is needed, or the next one would be the same long press and not a
        // new one.
        keys.PauseKey = false;
        game.Step();
        keys.PauseKey = true;
        game.Step();
        Assert.False(panel.IsOpen);
        Assert.False(game.Engine.TimeControl.IsPaused);
    }

    /// <summary>
    /// Pausing takes a change from focused to unfocused: true, true, false pauses, while a window
    /// that reports false from the start, as one run without a display might, plays on.
    /// </summary>
    [Theory]
    [InlineData(new[] { true, true, false }, true)]
    [InlineData(new[] { false, false, false }, false)]
    [InlineData(new[] { true, true, true }, false)]
    public void A_window_that_had_the_focus_and_lost_it_pauses_and_one_that_never_had_it_does_not(bool[] focus, bool paused)
    {
        using var game = new RealGame(waitsForPlayer: true);
        StartLevel(game);

        foreach (var f in focus)
        {
            game.Engine.Screen.HasFocus = f;
            // Ten steps per value let each focus state be seen before the next replaces it.
            game.Step(10);
        }

        Assert.Equal(paused, game.Component<PausePanel>("PausePanel").IsOpen);
        Assert.Equal(paused, game.Engine.TimeControl.IsPaused);
    }

    [Fact]
    public void Getting_the_focus_back_leaves_the_panel_up_until_the_player_resumes()
    {
        using var game = new RealGame(waitsForPlayer: true);
        StartLevel(game);
        // The focus must be seen as held first, since losing it is what pauses.
        game.Engine.Screen.HasFocus = true;
        game.Step(2);
        game.Engine.Screen.HasFocus = false;
        game.Step(2);
        game.Engine.Screen.HasFocus = true;
        game.Step(10);
        // Focus is back at this point, yet time must still stand, so the player is not thrown into
        // a running level.
        Assert.True(game.Engine.TimeControl.IsPaused);

        Tap(game, "PauseResume");
        game.Step(2);
        Assert.False(game.Engine.TimeControl.IsPaused);
    }

    [Fact]
    public void Restart_from_the_pause_panel_builds_the_level_again_waiting_for_its_tap_and_no_pause_is_left_behind()
    {
        using var game = new RealGame(waitsForPlayer: true);
        StartLevel(game);
        // Kept so that the launcher of the rebuilt level can be told from this one.
        var launcher = PlayerInstance.Instance!;
        Tap(game, "Pause");

        Tap(game, "PauseRestart");
        // Readiness alone could still be that of the old level; a different launcher object shows
        // that the new one is in place.
        Assert.True(game.StepUntil(() => game.Ready && !ReferenceEquals(PlayerInstance.Instance, launcher), 10));
        game.Step(2);

        Assert.True(Prompt(game).IsWaiting);
        Assert.False(game.Component<PausePanel>("PausePanel").IsOpen);
        StartLevel(game);
        game.Step(2);
        // The restart was made while paused. A pause request left over from the old panel would
        // hold this level still even after its starting tap.
        Assert.False(game.Engine.TimeControl.IsPaused);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The last walker's death wins the level in one case. In the other the enemy count is raised
    /// by one first, so the same death leaves an enemy standing and must not slow time.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_kill_that_wins_the_level_slows_game_time_for_its_real_seconds(bool lastKill)
    {
        using var game = SecondLevel(waits: false);
        var spawner = Spowner.Instance!;
        var slow = game.Component<LastKillSlowMotion>("LevelLoader");
        var clock = game.Engine.Clock;

        // Kill each walker as it comes until the schedule is over and one is left for the test.
        Enemy? last = null;
        // The bound of 7200 frames, two minutes, stops the search if the schedule does not finish;
        // the assert below then reports it.
        for (var frame = 0; frame < 60 * 120 && last is null; frame++)
        {
            foreach (var e in game.Enemies())
            {
                // Dead enemies and those that stand still are passed over, so no one is killed
                // twice.
                if (!e.IsAlive || e.Speed <= 0f)
                    continue;
                // Both conditions matter: with the schedule still running, a lone walker is not
                // the last, and killing him lets the next ones come.
                if (spawner.SpownFinished && spawner.EnemyCount == 1)
                    last = e;
                else
                    e.Die(e.Transform.Position);
            }

            game.Step();
        }

        Assert.NotNull(last);
        Assert.False(game.Engine.TimeControl.InSlowMotion);
        if (!lastKill)
        {
            // A kill that leaves one standing is no win: time runs on at full speed.
            spawner.AddEnemyCount();
            last!.Die(last.Transform.Position);
            game.Step();
            Assert.Equal(1f, game.Engine.TimeControl.Scale);
            return;
        }

        last!.Die(last.Transform.Position);
        // Both clocks are read between the kill and the next step, so the measured span begins
        // with the slow motion.
        var game0 = clock.TimeAsDouble;
        var real0 = clock.RealTimeAsDouble;
        game.Step();
        Assert.Equal(slow.Scale, game.Engine.TimeControl.Scale, 5);
        Assert.True(game.StepUntil(() => !game.Engine.TimeControl.InSlowMotion, 120));

        var real = clock.RealTimeAsDouble - real0;
        // The end can fall only on a step, and one step at 60 a second is about 0.017 s, hence the
        // allowance of 0.02.
        Assert.InRange(real, slow.RealSeconds - 0.02, slow.RealSeconds + 0.02);
        // Game time must advance by the scaled share of real time: at a scale of 0.25, for
        // example, 0.8 real seconds give 0.2 of game time.
        Assert.Equal(real * slow.Scale, clock.TimeAsDouble - game0, 3);
        game.Step();
        Assert.Equal(1f, game.Engine.TimeControl.Scale);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The bot has to leave the prompt up for the first ten steps and then tap it within the next
    /// 60. The launcher must still be ready right after that tap, which shows that it started the
    /// level without firing a shot.
    /// </summary>
    [Fact]
    public void The_bot_taps_to_start_like_a_player()
    {
        using var game = new RealGame(waitsForPlayer: true);
        GameBoot.StartAutoplay(game.Engine);
        var before = Positions(game);

        game.Step(10);
        Assert.True(Prompt(game).IsWaiting);
        Assert.Equal(before, Positions(game));

        Assert.True(game.StepUntil(() => !Prompt(game).IsWaiting, 60), "the bot did not tap the prompt");
        Assert.True(PlayerInstance.Instance!.ReadyToLounch);
        // Readiness lost means a rocket was launched; 1200 steps give the bot 20 seconds to aim
        // and fire.
        Assert.True(game.StepUntil(() => !PlayerInstance.Instance!.ReadyToLounch, 60 * 20), "the bot did not go on to play");
        Assert.Empty(game.Errors);
    }
}
