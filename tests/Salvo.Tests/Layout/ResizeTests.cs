/*
 * Puts the game or the shop through extreme window sizes and checks that the layout, the open
 * panel and a press under way survive. AssertComesBack does the round trip: it records Places at
 * 1280 x 720, walks through Trip, returns to 1280 x 720 and compares element by element. SetScreen
 * is the step they share, and it runs one frame after each change of size. The remaining tests use
 * it directly, to see which side controls are put away and what becomes of a held press.
 */
using HostEngine;
using HostEngine.Storage;
using HostEngine.Ui;

/// <summary>
/// A window shrunk to a pixel (minimised), blown up past any screen, turned upright and back,
/// while a screen or a panel is up: nothing breaks, a press under way still counts, and the
/// layout comes back as it was.
/// </summary>
public class ResizeTests
{
    /// <summary>
    /// Besides the one-pixel and the huge window, the trip has extremes in one direction only, such
    /// as 1 x 100000, where the aspect ratio is at its worst, and ordinary upright and wide sizes
    /// in between.
    /// </summary>
    private static readonly (int W, int H)[] Trip = [(1, 1), (100000, 100000), (480, 800), (1, 100000), (100000, 1), (800, 600)];

    private static void SetScreen(Engine engine, int width, int height)
    {
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        engine.Step(1f / 60f);
    }

    /// <summary>Where every element in sight lands, by its path in the scene.</summary>
    private static Dictionary<string, UiRect> Places(Engine engine)
    {
        // The key is the object's path plus the element's type, so two kinds of element on one
        // object stay apart. Siblings with the same name and type share a key, and the later one
        // takes it.
        var places = new Dictionary<string, UiRect>();
        var all = new List<UiElement>();
        for (var s = 0; s < engine.Scenes.LoadedCount; s++)
        {
            var scene = engine.Scenes.GetLoaded(s);
            for (var r = 0; r < scene.RootCount; r++)
                scene.GetRoot(r).GetComponentsInChildren(all);
        }

        foreach (var e in all)
        {
            // Faded-out pieces (a hint already gone) may go on animating unseen.
            if (e.IsActiveAndEnabled && e.GroupAlpha > 0.01f)
                places[Path(e.SceneObject) + "#" + e.GetType().Name] = e.ScreenRect;
        }

        return places;
    }

    /// <summary>
    /// Climbs to the root and joins the names on the way back: a root "A" with a child "B" gives
    /// "A/B".
    /// </summary>
    private static string Path(HostEngine.Core.SceneObject o) => o.Transform.Parent is { } p ? Path(p.SceneObject) + "/" + o.Name : o.Name;

    private static void AssertComesBack(Engine engine, List<string> errors)
    {
        SetScreen(engine, 1280, 720);
        var before = Places(engine);
        foreach (var (w, h) in Trip)
        {
            // Each size gets two frames, so a layout that settles one frame late is measured as
            // well.
            SetScreen(engine, w, h);
            SetScreen(engine, w, h);
            // One sum tests all four numbers, since a NaN or an infinity in any of them makes the
            // total non-finite.
            foreach (var (name, r) in Places(engine))
                Assert.True(float.IsFinite(r.X + r.Y + r.Width + r.Height), $"{name} at {w} x {h} has no finite place: {r}");
        }

        // Unlike the sizes of the trip, the return gets a single frame: everything must be back in
        // place after it.
        SetScreen(engine, 1280, 720);
        var after = Places(engine);
        // The names are compared first, so an element that vanished or newly appeared is reported
        // here and the lookup by name below cannot miss.
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (name, r) in before)
            Assert.True(Same(r, after[name]), $"{name} was at {r} and came back at {after[name]}");
        Assert.Empty(LayoutCheck.Problems(engine, 1280, 720));
        Assert.Empty(errors);
    }

    private static bool Same(UiRect a, UiRect b) =>
        Math.Abs(a.X - b.X) < 0.01f && Math.Abs(a.Y - b.Y) < 0.01f && Math.Abs(a.Width - b.Width) < 0.01f && Math.Abs(a.Height - b.Height) < 0.01f;

    [Fact]
    public void The_level_map_comes_back_from_any_size_on_the_page_it_was_on()
    {
        var prefs = new PreferenceStore(null);
        prefs.SetInt(LevelsList.CurrentLevelIndexKey, 12);
        using var game = new RealGame(prefs, waitsForPlayer: true, stopAtMap: true);
        game.Step(2);
        // The page is read before the trip rather than assumed, since the map opens with level
        // index 12 as the current one.
        var page = game.Map!.Page;
        AssertComesBack(game.Engine, game.Errors);
        Assert.Equal(page, game.Map!.Page);
    }

    [Fact]
    public void The_shop_comes_back_from_any_size()
    {
        using var shop = new ShopScreen(coins: 500, progressLevel: 3);
        AssertComesBack(shop.Engine, shop.Errors);
        Assert.Equal(0, shop.View!.Page);
    }

    [Fact]
    public void The_pause_panel_comes_back_from_any_size()
    {
        using var game = new RealGame();
        game.Step(2);
        game.Press(game.Component<UiButton>("Pause"));
        Assert.True(game.Component<PausePanel>("PausePanel").IsOpen);
        AssertComesBack(game.Engine, game.Errors);
    }

    [Fact]
    public void The_end_panel_puts_the_side_controls_away_together_where_it_spans_them_and_brings_them_back_when_the_window_widens()
    {
        using var game = new RealGame();
        game.Step(2);
        Orrery.Systems.GlobalEvents.GlobalEventsSystem.Instance!.Invoke(Orrery.Systems.GlobalEvents.GlobalEventType.Victory);
        game.WaitForPanel();
        string[] pieces = ["SoundToggle", "MusicToggle", "EnemiesLeftPlate", "EnemiesLeft"];
        // Looks the pieces up again at each call, so it gives their state after the latest resize
        // or hide.
        bool[] Shown() => pieces.Select(p => game.Find(p)!.ActiveSelf).ToArray();

        Assert.All(Shown(), Assert.True);
        SetScreen(game.Engine, 800, 600);
        Assert.All(Shown(), Assert.False);
        SetScreen(game.Engine, 1280, 720);
        Assert.All(Shown(), Assert.True);

        // Put away, they come back with the panel's going too.
        SetScreen(game.Engine, 800, 600);
        // The window is still 800 x 600 here, so only the panel's going can bring the pieces back,
        // not a wider window.
        game.ShownPanel()!.Hide();
        Assert.All(Shown(), Assert.True);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_press_held_while_the_window_is_minimised_and_restored_still_clicks_when_it_ends_on_its_control()
    {
        using var game = new RealGame();
        game.Step(2);
        game.Press(game.Component<UiButton>("Pause"));
        var pause = game.Component<PausePanel>("PausePanel");
        var resume = pause.ResumeButton!;

        // The pointer is not moved again after this. Once the window is back at 1280 x 720 the
        // button lies under it again, and the release ends on the control where the press began.
        game.Input.Press(resume.ScreenRect.Center);
        game.Step();
        Assert.True(resume.IsPressed);
        SetScreen(game.Engine, 1, 1);
        SetScreen(game.Engine, 100000, 100000);
        SetScreen(game.Engine, 1280, 720);
        // The changes of size alone must not count as a click; only the release below may close
        // the panel.
        Assert.True(pause.IsOpen);
        game.Input.Release();
        game.Step(2);

        Assert.False(pause.IsOpen, "the press begun before the window went away did not resume");
        Assert.False(resume.IsPressed);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_press_let_go_while_the_window_is_minimised_leaves_nothing_stuck_and_the_next_press_works()
    {
        using var game = new RealGame();
        game.Step(2);
        game.Press(game.Component<UiButton>("Pause"));
        var pause = game.Component<PausePanel>("PausePanel");
        var resume = pause.ResumeButton!;

        var at = resume.ScreenRect.Center;
        game.Input.Press(at);
        game.Step();
        SetScreen(game.Engine, 1, 1);
        // Let go while the window is one pixel in size, so the press ends away from the button and
        // must be dropped without a click.
        game.Input.Release();
        game.Step(2);
        Assert.False(resume.IsPressed, "the control stayed pressed in");

        SetScreen(game.Engine, 1280, 720);
        Assert.True(pause.IsOpen, "a press let go off the control clicked it");
        // A fresh press must work, which shows that the dropped one left no state behind to block
        // it.
        game.Press(resume);
        Assert.False(pause.IsOpen);
        Assert.Empty(game.Errors);
    }
}
