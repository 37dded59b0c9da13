/*
 * Checks what the HUD and the level-end panels show by running the game headlong in steps and
 * reading its labels, bars and buttons back. Each test builds its own RealGame, steps it twice so
 * the level and HUD are up, then acts through a kill, a tap, a direct call or a global event.
 * Stored preferences have to be set before the game is constructed, because they decide the coins
 * and the level it starts with. The static Instance properties are read only after construction,
 * and changes that take time are awaited with StepUntil or WaitForPanel.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Storage;
using HostEngine.Ui;
using Orrery.Systems.GlobalEvents;

public class HudTests
{
    [Fact]
    public void The_hud_shows_the_level_and_the_stored_coins_at_once_and_a_kill_counts_up_the_coins_and_the_xp()
    {
        var prefs = new PreferenceStore(null);
        // A stored amount other than zero shows that the counter reads the store: a label left at
        // a default could not say 41.
        prefs.SetInt("Resource_Coins", 41);
        using var game = new RealGame(prefs);
        game.Step(2);

        Assert.Equal("Level 1", game.LabelText("LevelNumber"));
        Assert.Equal("Coins: 41", game.LabelText("CoinCounter"));
        var bar = game.Component<UiProgressBar>("XpBar");
        Assert.Equal((0f, 0f), (bar.Value, bar.DisplayedValue));

        var target = game.Enemies().Find(e => e.SceneObject.Name == "Dummy")!;
        target.Die(target.Transform.Position + new Vector3(0, 0, -1));
        // No step runs between the kill and these reads, so Value must jump to 10 at once while
        // DisplayedValue is still on its way there.
        Assert.Equal(10f, bar.Value);
        Assert.True(bar.DisplayedValue < 10f, "the bar's change is animated");
        Assert.NotNull(game.Find("Reward"));

        // The kill is worth one coin, 41 to 42. The label is polled because the test does not fix
        // the step in which the counter arrives.
        Assert.True(game.StepUntil(() => game.LabelText("CoinCounter") == "Coins: 42", 30));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_hud_counts_the_enemies_alive_and_still_to_come_and_a_kill_takes_one_off()
    {
        using var game = new RealGame();
        game.Step(2);
        var spawner = Spowner.Instance!;

        // The first level: three dummies placed by hand, and five walkers on the spawner's schedule (waits of 2, 1.9, 1.8, 1.7, 1.6 s).
        Assert.Equal("Enemies: 8", game.LabelText("EnemiesLeft"));

        foreach (var dummy in game.Enemies().FindAll(e => e.SceneObject.Name == "Dummy"))
            dummy.Die(dummy.Transform.Position + new Vector3(0, 0, -1));
        // The label is read again only after a step. With the three dummies gone, 8 - 3 leaves the
        // five walkers that are still scheduled.
        game.Step();
        Assert.Equal("Enemies: 5", game.LabelText("EnemiesLeft"));

        // A walker sent comes off the schedule and onto the field: the count holds.
        Assert.True(game.StepUntil(() => spawner.SpownCount == 1, 60 * 4), "the spawner sent no walker");
        game.Step(2);
        // The dummies are dead, so the one enemy on the field is the walker: 1 alive + 4 still to
        // come = 5, as before.
        Assert.Equal(1, spawner.EnemyCount);
        Assert.Equal("Enemies: 5", game.LabelText("EnemiesLeft"));
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(2400, 1080)]
    [InlineData(800, 600)]
    [InlineData(480, 800)]
    public void The_level_and_the_coins_stand_on_one_opaque_band_in_strong_contrast(int width, int height)
    {
        using var game = new RealGame();
        game.Step(2);
        var band = game.Component<UiImage>("TopBar");
        // Contrast below reads only R, G and B, so its result holds for the screen only if the
        // band lets nothing behind it through.
        Assert.Equal(1f, band.Color.A);
        // The screen size goes into Place as an argument, so one running game can be checked
        // against each size without resizing it.
        var bandRect = UiCanvas.Place(band, width, height);

        // Glyphs on the sky's fade or the field's stripes are what made the numbers hard to read.
        foreach (var name in new[] { "LevelNumber", "CoinCounter" })
        {
            var label = game.Component<UiLabel>(name);
            var r = UiCanvas.Place(label, width, height);
            Assert.True(r.X >= 0 && r.X + r.Width <= width, $"{name} leaves the screen at {r}");
            Assert.True(r.X >= bandRect.X && r.X + r.Width <= bandRect.X + bandRect.Width && r.Y >= bandRect.Y && r.Y + r.Height <= bandRect.Y + bandRect.Height, $"{name} at {r} is not inside the band at {bandRect}");
            Assert.True(label.Bold);
            Assert.True(Contrast(label.Color, band.Color) >= 4.5f, $"{name}: contrast {Contrast(label.Color, band.Color):0.0} against the band");
        }

        // Y grows upwards here, so the top edge is Y + Height: at 1280 x 720 the band has to span
        // 0 to 1280 and reach 720.
        Assert.True(bandRect.X <= 0 && bandRect.X + bandRect.Width >= width && bandRect.Y + bandRect.Height >= height, $"the band at {bandRect} leaves a gap at the top of a {width} x {height} screen");
    }

    // The ratio of relative luminances, as readability guides measure it: 1 for equal colours, 21 for black on white.
    private static float Contrast(UiColor a, UiColor b)
    {
        // Undoes the display curve of one channel in 0..1: straight division near black, a power
        // above it. 0.5 becomes about 0.214, far less than half the light.
        static float Channel(float c) => c <= 0.03928f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
        // The three weights add up to 1, so white gives 1, black gives 0 and a grey gives its own
        // channel value.
        static float Luminance(UiColor c) => (0.2126f * Channel(c.R)) + (0.7152f * Channel(c.G)) + (0.0722f * Channel(c.B));
        // Sorting the two makes the order of the arguments irrelevant and keeps the ratio at 1 or
        // more.
        var (hi, lo) = (MathF.Max(Luminance(a), Luminance(b)), MathF.Min(Luminance(a), Luminance(b)));
        // The 0.05 on both sides keeps black from dividing by zero. Mid grey (0.5) on white gives
        // 1.05 / 0.264, about 4.0, which would fail the 4.5 asked for above.
        return (hi + 0.05f) / (lo + 0.05f);
    }

    [Fact]
    public void The_hint_shows_on_the_first_level_until_the_first_press_on_the_game()
    {
        using var game = new RealGame();
        game.Step(2);
        var hint = game.Find("Hint")!;
        Assert.True(hint.ActiveInHierarchy);

        // A press on a button of the HUD is not a press on the game: the hint stays, no level starts.
        var restart = game.Component<UiButton>("SoundToggle");
        var raised = new List<GlobalEventType>();
        // Records PlayerControl events from here on; the list staying empty is the proof that the
        // button kept the press to itself.
        GlobalEventsSystem.Instance!.Subscribe(GlobalEventType.PlayerControl, () => raised.Add(GlobalEventType.PlayerControl));
        // The local restart holds the SoundToggle button. The press is held for 20 steps before
        // the release, so a reaction to holding would show up as well as one to the first touch.
        game.Input.Press(restart.ScreenRect.Center);
        game.Step(20);
        game.Input.Release();
        game.Step();
        Assert.Empty(raised);
        Assert.True(PlayerInstance.Instance!.ReadyToLounch);
        Assert.True(game.Find("Hint")!.ActiveInHierarchy);
    }

    [Fact]
    public void The_restart_control_builds_the_same_level_again()
    {
        using var game = new RealGame();
        game.Step(2);
        // Keeps the root object of the running level, so that a rebuilt level can be told from the
        // old one although both have the same name.
        var level = PlayerInstance.Instance!.Transform.Root.SceneObject;

        // Restart is on the pause panel only: nothing on the HUD restarts the level at one press.
        Assert.Null(game.Find("Restart"));
        game.Press(game.Component<UiButton>("Pause"));
        game.Input.Tap(game.Component<UiButton>("PauseRestart").ScreenRect.Center);
        Assert.True(game.StepUntil(() => game.Ready && !Alive.Is(level), 10));

        // Same name and index still 0: the restart neither moved on nor changed the stored
        // progress.
        Assert.Equal("Level1", PlayerInstance.Instance!.Transform.Root.SceneObject.Name);
        Assert.Equal(0, game.Prefs.GetInt(LevelsList.CurrentLevelIndexKey));
    }

    [Fact]
    public void A_lost_level_shows_the_failed_panel_and_retry_builds_it_again()
    {
        var prefs = new PreferenceStore(null);
        // The stored index counts from 0 and the titles from 1, so index 1 is the level called
        // "Level 2" below.
        prefs.SetInt(LevelsList.CurrentLevelIndexKey, 1);
        using var game = new RealGame(prefs);
        game.Step(2);
        var first = PlayerInstance.Instance!.Transform.Root.SceneObject;

        game.Component<LevelComplete>("LevelLoader").OnLevelFailed();
        // Long enough for the panel to come up, and for a level that restarted by itself to be
        // caught by the Alive check below.
        game.Step(90);
        var panel = game.ShownPanel()!;
        Assert.Equal("Level 2 failed", game.LabelText("Title"));
        Assert.Equal("Retry", panel.Button!.Text);
        Assert.True(Alive.Is(first), "the level waits for the player's retry");

        game.Input.Tap(panel.Button.ScreenRect.Center);
        Assert.True(game.StepUntil(() => game.Ready && !Alive.Is(first), 10));
        Assert.Equal("Level2", PlayerInstance.Instance!.Transform.Root.SceneObject.Name);
        Assert.Null(game.ShownPanel());
    }

    [Fact]
    public void Winning_the_last_level_says_so_and_its_control_opens_the_level_map()
    {
        var prefs = new PreferenceStore(null);
        // Index 19 is the last of the 20 levels, the case where there is no next level to offer.
        prefs.SetInt(LevelsList.CurrentLevelIndexKey, 19);
        using var game = new RealGame(prefs);
        game.Step(2);
        Assert.False(game.Find("Hint")!.ActiveSelf);
        var plate = game.Component<UiImage>("LevelEndPanel");
        // Taken before the panel is filled, as the reference for the growth check further down.
        var height = plate.Size.Y;
        // The listener has to be in place before Victory is raised, since its lines are added
        // while the panel is being filled.
        game.Component<LevelEndPanels>("LevelEnd").CompletePanelFilled += p =>
        {
            p.AddLine("Shots: 7");
            p.AddLine("Hits: 6");
        };

        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.Victory);
        var panel = game.WaitForPanel();
        Assert.Equal("All levels cleared!", game.LabelText("Title"));
        // The panel's own lines come first, then what listeners added (the statistics add theirs too).
        var shown = panel.Lines.Select(l => l.Text).ToList();
        Assert.Equal(new[] { "You have beaten all 20 levels.", "Coins earned in level 20: 0" }, shown.Take(2));
        Assert.Contains("Shots: 7", shown);
        // Other listeners may add lines before or after these two, so only their being neighbours
        // in the order added is checked, not their position.
        Assert.Equal(shown.IndexOf("Shots: 7") + 1, shown.IndexOf("Hits: 6"));
        Assert.Equal("Level map", panel.Button!.Text);

        // Four lines need more room than the panel was made with: it grows, and the control stays below the last line.
        Assert.True(plate.Size.Y > height);
        Assert.True(panel.Button.ScreenRect.Y + panel.Button.ScreenRect.Height < panel.Lines[^1].ScreenRect.Y);

        game.Input.Tap(panel.Button.ScreenRect.Center);
        Assert.True(game.StepUntil(() => game.Map is not null, 10), "the all-cleared panel's control did not open the map");
        // Winning the last level leaves the index at 19: it neither runs past the end nor wraps
        // round to 0.
        Assert.Equal(19, game.Prefs.GetInt(LevelsList.CurrentLevelIndexKey));
        Assert.All(game.Map!.Tiles, t => Assert.True(t.IsOpen));
    }

    [Fact]
    public void With_nobody_at_the_controls_a_won_level_still_moves_on_by_itself()
    {
        using var game = new RealGame();
        // Without an input source there is nobody to press Next. It is removed before the first
        // step, so the whole level runs that way.
        game.Engine.Input.Source = null;
        game.Step(2);

        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.Victory);
        game.WaitForPanel();
        // Nothing is tapped after the panel appears, so reaching Level2 can only be the game's own
        // doing.
        Assert.True(game.StepUntil(() => game.Ready && PlayerInstance.Instance!.Transform.Root.SceneObject.Name == "Level2", 60 * 3));
    }
}
