/*
 * Drives the pause, quit, level-end, shop and map screens through taps, keys and events, and
 * checks which panel is up, what it says and where its controls lead. Most tests start in a level
 * through Level, finish it with End and read the panel from WaitForPanel; those about the map and
 * shop build a RealGame that stops at the map. Tests that use keys must first install a KeyInput
 * as the engine's input source, and PressKey then works on it. Preferences and changed level files
 * have to be ready before the game is built, as they set its starting state.
 */
using HostEngine.Core;
using HostEngine.Storage;
using HostEngine.Ui;
using Orrery.Systems.GlobalEvents;
using Orrery.Systems.Progress;
using Orrery.Systems.Resources;

/// <summary>The game's panels as a player meets them: one at a time, each with its ways on, and Esc as the way back.</summary>
public class PanelTests
{
    /// <summary>
    /// Starts a game in a level with the given stored state and steps it twice; the caller owns the
    /// result and disposes it. Both index and rank count from 0 while the texts count from 1: the
    /// default index 1 is "Level 2", and rank 0 is shown as Rank 1.
    /// </summary>
    private static RealGame Level(int index = 1, int coins = 0, int rank = 0, string? content = null)
    {
        var prefs = new PreferenceStore(null);
        prefs.SetInt(LevelsList.CurrentLevelIndexKey, index);
        prefs.SetInt("Resource_Coins", coins);
        prefs.SetInt("Resource_ProgressLevel", rank);
        var game = new RealGame(prefs, contentRoot: content);
        game.Step(2);
        return game;
    }

    private static PausePanel Pause(RealGame game) => game.Component<PausePanel>("PausePanel");

    /// <summary>
    /// A win is raised as the global Victory event, a loss is a direct call on LevelComplete. No
    /// step is run here, so callers can look at the very first moment after the end, and have to
    /// step or wait before a panel can be expected.
    /// </summary>
    private static void End(RealGame game, bool won)
    {
        if (won)
            GlobalEventsSystem.Instance!.Invoke(GlobalEventType.Victory);
        else
            LevelComplete.Find(game.Engine)!.OnLevelFailed();
    }

    /// <summary>
    /// Taps the place on the screen where the button lies, not the button itself, so whatever
    /// covers it gets the press. The two steps let the effect show before the caller looks.
    /// </summary>
    private static void Tap(RealGame game, string button)
    {
        game.Input.Tap(game.Component<UiButton>(button).ScreenRect.Center);
        game.Step(2);
    }

    /// <summary>
    /// Holds one key for a single step and then lets go of both for another, so each call is one
    /// complete press and the next call is a new one. The keys object must already be the engine's
    /// input source.
    /// </summary>
    private static void PressKey(RealGame game, KeyInput keys, bool back)
    {
        if (back)
            keys.BackKey = true;
        else
            keys.PauseKey = true;
        game.Step();
        keys.BackKey = keys.PauseKey = false;
        game.Step();
    }

    [Theory]
    [InlineData(true, "Level 2 complete", "Next")]
    [InlineData(false, "Level 2 failed", "Retry")]
    public void The_end_panel_offers_its_way_on_and_the_level_map_and_the_map_control_opens_the_map(bool won, string title, string control)
    {
        using var game = Level();
        // The step to the panel is left to WaitForPanel, since a win and a loss need not take
        // equally long.
        End(game, won);
        var panel = game.WaitForPanel();

        Assert.Equal(title, game.LabelText("Title"));
        Assert.Equal(control, panel.Button!.Text);
        Assert.Equal("Level map", panel.SecondButton!.Text);
        Assert.True(panel.SecondButton.SceneObject.ActiveInHierarchy);
        // Side by side, not on top of each other.
        Assert.False(panel.Button.ScreenRect.Contains(panel.SecondButton.ScreenRect.Center));

        game.Input.Tap(panel.SecondButton.ScreenRect.Center);
        Assert.True(game.StepUntil(() => game.Map is not null, 10), "the panel's Level map did not open the map");
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Covers a win and a loss, each both in the gap before the end panel appears and with the
    /// panel already up.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void Neither_the_pause_key_nor_Esc_nor_the_pause_button_opens_the_pause_panel_once_the_level_is_over(bool won, bool panelUp)
    {
        using var game = Level();
        var keys = new KeyInput(game.Input);
        game.Engine.Input.Source = keys;
        End(game, won);
        if (panelUp)
            game.WaitForPanel();
        else
            game.Step();

        PressKey(game, keys, back: false);
        PressKey(game, keys, back: true);
        Tap(game, "Pause");
        // Setting the focus to true first makes the later false a real loss of focus, one more
        // thing that must not open the pause panel here.
        game.Engine.Screen.HasFocus = true;
        game.Step();
        game.Engine.Screen.HasFocus = false;
        game.Step();

        Assert.False(Pause(game).IsOpen);
        Assert.False(game.Engine.TimeControl.IsPaused);
        // In the cases without a panel yet, this also shows that the key presses and the lost
        // focus did not stop the end panel from coming.
        Assert.Equal(won ? "Next" : "Retry", game.WaitForPanel().Button!.Text);
    }

    [Fact]
    public void The_complete_panel_waits_until_the_last_kills_slow_motion_has_played()
    {
        using var game = Level();
        var slow = game.Component<LastKillSlowMotion>("LevelLoader");
        var clock = game.Engine.Clock;
        // Times are taken from the real clock, because game time is what slow motion stretches.
        var real0 = clock.RealTimeAsDouble;
        End(game, won: true);
        game.Step();
        Assert.True(game.Engine.TimeControl.InSlowMotion);

        // A negative value means the slow motion has not ended yet. If it never ended, the
        // comparison with RealSeconds below would fail on it.
        var slowEnded = -1.0;
        // The limit of 5 real seconds ends the loop if no panel ever comes; the NotNull check then
        // reports it.
        while (game.ShownPanel() is null && clock.RealTimeAsDouble - real0 < 5)
        {
            Assert.True(game.Component<LevelEndPanels>("LevelEnd").IsWaiting);
            game.Step();
            // Only the first step outside slow motion is recorded; the test for a negative value
            // keeps later passes from overwriting it.
            if (slowEnded < 0 && !game.Engine.TimeControl.InSlowMotion)
                slowEnded = clock.RealTimeAsDouble - real0;
        }

        var shownAt = clock.RealTimeAsDouble - real0;
        Assert.NotNull(game.ShownPanel());
        // Times are seen only once per step, so 0.02 s of slack is allowed on the slow motion's
        // length.
        Assert.True(slowEnded >= slow.RealSeconds - 0.02, $"the slow motion ended after {slowEnded:0.00} s");
        // Equal times are allowed: the slow motion may end and the panel appear within the same
        // step.
        Assert.True(shownAt >= slowEnded, $"the panel came at {shownAt:0.00} s, before the slow motion ended at {slowEnded:0.00} s");
        Assert.InRange(shownAt, 0.9, 1.5);
    }

    /// <summary>
    /// The flag picks the key that opens the panel, Esc or the pause key; closing is done with Esc
    /// in both cases.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Esc_opens_the_pause_panel_during_a_level_and_closes_it_again(bool backKey)
    {
        using var game = Level();
        var keys = new KeyInput(game.Input);
        game.Engine.Input.Source = keys;

        PressKey(game, keys, back: backKey);
        Assert.True(Pause(game).IsOpen);
        Assert.True(game.Engine.TimeControl.IsPaused);

        PressKey(game, keys, back: true);
        Assert.False(Pause(game).IsOpen);
        Assert.False(game.Engine.TimeControl.IsPaused);
        Assert.False(game.Engine.StopRequested, "Esc ended the run");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_first_levels_hint_is_out_of_sight_under_the_pause_panel_and_back_after()
    {
        // The hint belongs to the first level, hence index 0 in place of the helper's default.
        using var game = Level(index: 0);
        var hint = game.Find("Hint")!.GetComponent<UiGroup>()!;
        Assert.Equal(1f, hint.Alpha);

        Pause(game).Open();
        game.Step();
        // The hint is hidden through its group's alpha, which follows a step after the panel
        // opens; its object stays active, as the last check shows.
        Assert.Equal(0f, hint.Alpha);

        Pause(game).Resume();
        game.Step();
        Assert.Equal(1f, hint.Alpha);
        Assert.True(hint.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Quit_on_the_pause_panel_asks_first_and_only_its_answer_ends_the_run()
    {
        using var game = Level();
        var keys = new KeyInput(game.Input);
        game.Engine.Input.Source = keys;
        var pause = Pause(game);
        Tap(game, "Pause");

        Tap(game, "PauseQuit");
        // Two states are followed from here on: IsAsking for the question and IsOpen for the pause
        // panel beneath it. Leaving the question must clear only the first.
        Assert.True(pause.IsAsking);
        Assert.Equal("Quit the game?", game.LabelText("QuitQuestionText"));
        Assert.False(game.Engine.StopRequested, "one press on Quit ended the run");

        // The question's backdrop keeps presses off the panel's own controls.
        Tap(game, "PauseResume");
        // The tap fell where Resume lies, but the panel is still open, so the press did not reach
        // the button.
        Assert.True(pause.IsOpen);

        Tap(game, "QuitCancel");
        Assert.False(pause.IsAsking);
        Assert.True(pause.IsOpen);

        Tap(game, "PauseQuit");
        // The second way to decline: Esc takes away one layer at a time, so it needs another press
        // to leave the pause panel.
        PressKey(game, keys, back: true);
        Assert.False(pause.IsAsking);
        Assert.True(pause.IsOpen, "Esc on the question left the pause panel too");
        Assert.False(game.Engine.StopRequested);

        Tap(game, "PauseQuit");
        Tap(game, "QuitConfirm");
        Assert.True(game.Engine.StopRequested);
        Assert.Equal(0, game.Engine.ExitCode);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Esc_in_the_shop_goes_back_to_the_map_and_on_the_map_back_to_the_game()
    {
        var prefs = new PreferenceStore(null);
        prefs.SetInt(LevelsList.CurrentLevelIndexKey, 2);
        // The game stops at the map, so Map can be used straight after construction, with no level
        // entered first.
        using var game = new RealGame(prefs, waitsForPlayer: true, stopAtMap: true);
        var keys = new KeyInput(game.Input);
        game.Engine.Input.Source = keys;

        game.Press(game.Map!.ShopButton!);
        Assert.True(game.StepUntil(() => game.Engine.Scenes.ActiveSceneName == "Shop", 10), "the shop did not open");
        PressKey(game, keys, back: true);
        Assert.True(game.StepUntil(() => game.Map is not null, 10), "Esc did not leave the shop for the map");

        // Gives the newly opened map two steps before the next Esc, so that press is made on the
        // map and not during the change from the shop.
        game.Step(2);
        PressKey(game, keys, back: true);
        Assert.True(game.StepUntil(() => game.Ready, 30), "Esc on the map did not go back to the game");
        Assert.False(game.Engine.StopRequested);
        Assert.Empty(game.Errors);
    }

    // Wide blast opens at the second rank for 35 coins, Fast steer at the third for 50.
    [Theory]
    [InlineData(1000, 0, 0)]
    [InlineData(34, 1, 0)]
    [InlineData(35, 1, 1)]
    [InlineData(50, 2, 2)]
    public void The_maps_shop_badge_counts_what_is_unlocked_and_affordable(int coins, int rank, int badge)
    {
        var prefs = new PreferenceStore(null);
        prefs.SetInt("Resource_Coins", coins);
        prefs.SetInt("Resource_ProgressLevel", rank);
        prefs.SetInt(LevelsList.CurrentLevelIndexKey, 2);
        using var game = new RealGame(prefs, waitsForPlayer: true, stopAtMap: true);
        var shop = game.Map!.ShopBadge!;

        // Each item is held against the full purse by itself: with 50 coins both count, though
        // together they would cost 85. 1000 coins at rank 0 give 0, as nothing is unlocked, and 34
        // is one coin short of the first item.
        Assert.Equal(badge, shop.Count);
        // A count of zero hides the badge altogether, which is why its label is read only for the
        // other cases.
        Assert.Equal(badge > 0, shop.IsShown);
        if (badge > 0)
            Assert.Equal(badge.ToString(System.Globalization.CultureInfo.InvariantCulture), game.LabelText("ShopBadgeCount"));
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// At rank 1 only Wide blast, for 35 coins, is unlocked. Going from 30 to 40 crosses its price;
    /// 40 to 40 was within reach from the start, so it is not new; 0 to 20 stays below it.
    /// </summary>
    [Theory]
    [InlineData(30, 40, "New in the shop: Wide blast")]
    [InlineData(40, 40, null)]
    [InlineData(0, 20, null)]
    public void The_complete_panel_points_at_what_the_shop_newly_has_within_reach(int coinsAtStart, int coinsAtEnd, string? line)
    {
        using var game = Level(coins: coinsAtStart, rank: 1);
        // The coins change after the level has started and before it ends, so the panel has a
        // starting amount to compare with.
        ResourcesSystem.Instance!.SetResource<Coins>(coinsAtEnd);
        End(game, won: true);
        var lines = game.WaitForPanel().Lines.Select(l => l.Text).ToList();

        // The negative case looks for the opening words only, so a line naming some other item
        // would fail it too.
        if (line is null)
            Assert.DoesNotContain(lines, l => l.StartsWith("New in the shop", StringComparison.Ordinal));
        else
            Assert.Contains(line, lines);
    }

    [Fact]
    public void A_rank_gained_at_the_levels_end_is_told_on_the_complete_panel_and_the_banner_stays_away()
    {
        using var game = Level(rank: 0);
        var banner = game.Component<LevelUpBanner>("LevelUpBanner");
        // The XP asked for by the first entry is just enough to take rank 0 up by one.
        var needed = ProgressSettings.Instance!.levelSettings[0].XpRequired;
        End(game, won: true);
        // The XP comes after the win and before the panel, the moment in which a new rank belongs
        // on the panel and not on the banner.
        ProgressSystem.Instance!.AddXP(needed);
        // The rank is stored at once, without a step. The fallback of -1 keeps a missing entry
        // from passing for a rank.
        Assert.Equal(1, game.Prefs.GetInt("Resource_ProgressLevel", -1));
        Assert.False(banner.IsShowing);

        var panel = game.WaitForPanel();
        Assert.Contains("Rank up! You are now Rank 2", panel.Lines.Select(l => l.Text));
        Assert.False(banner.IsShowing);
    }

    [Fact]
    public void The_goals_on_the_complete_panel_and_the_map_follow_the_level_file()
    {
        using var copy = new ShippedContentCopy();
        var file = "templates/levels/Level2.json";
        var text = copy.Read(file);
        // The pattern takes whatever stands between the braces of the fields, so the goals now in
        // the file need not be known here.
        var goals = System.Text.RegularExpressions.Regex.Replace(text,
            "\\{ \"type\": \"LevelGoals\", \"fields\": \\{[^}]*\\} \\}",
            "{ \"type\": \"LevelGoals\", \"fields\": { \"_threeStarRockets\": 13, \"_twoStarRockets\": 21 } }");
        // Replace returns the text unchanged when nothing matches, so a level file laid out
        // differently fails here and not later with a puzzling panel text.
        Assert.NotEqual(text, goals);
        copy.Write(file, goals);

        // The inner block disposes this game before the map is started on the same copied content.
        using (var game = Level(index: 1, content: copy.Root))
        {
            End(game, won: true);
            Assert.Contains("3 stars: 13 rockets   2 stars: 21 rockets", game.WaitForPanel().Lines.Select(l => l.Text));
        }

        var prefs = new PreferenceStore(null);
        prefs.SetInt(LevelsList.CurrentLevelIndexKey, 1);
        using var map = new RealGame(prefs, waitsForPlayer: true, stopAtMap: true, contentRoot: copy.Root);
        map.Step();
        // With the pointer on no tile, the detail text describes the current level: index 1, shown
        // as Level 2.
        Assert.Equal("Level 2: 3 stars: 13 rockets   2 stars: 21 rockets", map.Map!.DetailText);
        Assert.Equal(13, map.Map.Tiles[1].Goals!.ThreeStarRockets);

        // Under the pointer, another tile's goals.
        map.Input.MoveTo(map.Map.Tiles[0].Button!.ScreenRect.Center);
        map.Step();
        // Only the beginning is compared, so the first level's own numbers can change without
        // breaking this test.
        Assert.StartsWith("Level 1: 3 stars: ", map.Map.DetailText, StringComparison.Ordinal);
        Assert.Empty(map.Errors);
    }

    [Fact]
    public void The_hud_band_the_pause_button_and_the_panels_take_the_colours_of_the_levels_world()
    {
        var list = new List<(string World, UiColor Band, UiColor Button, UiColor Plate)>();
        // These three indices lie in three different worlds, which the count of distinct names at
        // the end confirms.
        foreach (var index in new[] { 0, 7, 14 })
        {
            using var game = Level(index);
            // The world is worked out from the level list as well, so the palette in use is
            // checked against a second source.
            var world = WorldPalette.WorldOf(LevelsList.Instance!, index)!;
            var look = game.Component<WorldPalette>("WorldPalette").Current!;
            Assert.Equal(world, look.world);
            var band = game.Component<UiImage>("TopBar").Color;
            var button = game.Component<UiButton>("Pause").Color;
            Assert.Equal(look.band, band);
            Assert.Equal(look.button, button);

            // The panels are painted when they first come up.
            Pause(game).Open();
            game.Step();
            var pausePlate = game.Component<UiImage>("PausePlate").Color;
            // Only the colour has to match: the plate's own alpha is put into the expected value,
            // leaving its transparency free.
            Assert.Equal(look.plate with { A = pausePlate.A }, pausePlate);
            // The pause panel is closed again before the level is ended, so the failed panel comes
            // up over a running game.
            Pause(game).Resume();
            End(game, won: false);
            game.WaitForPanel();
            var plate = game.Component<UiImage>("LevelEndPanel").Color;
            Assert.Equal(look.plate with { A = plate.A }, plate);
            list.Add((world, band, button, plate));
        }

        Assert.Equal(3, list.Select(l => l.World).Distinct().Count());
        // Matching the palette would also succeed if the worlds shared one look; three different
        // bands rule that out.
        Assert.Equal(3, list.Select(l => l.Band).Distinct().Count());
    }
}
