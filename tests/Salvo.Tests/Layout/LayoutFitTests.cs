/*
 * Brings the game, the level map or the shop into one state after another and has LayoutCheck look
 * for layout problems at each window size from Sizes. A test first builds its state with Level, or
 * with its own preferences, and plays up to the panel or hint it wants at the size the game
 * started with. AssertFits then sets the size under test, runs one frame and fails with a report
 * if any problem is listed. The map and the shop are also paged through, to show that no tile or
 * card is left out.
 */
using HostEngine;
using HostEngine.Content;
using HostEngine.Storage;
using Orrery.Systems.GlobalEvents;

/// <summary>
/// Every screen of the game at the window sizes players bring, upright and wide: nothing leaves
/// its parent or sits on its neighbour, text reads, controls take a thumb.
/// </summary>
public class LayoutFitTests
{
    public static TheoryData<int, int> Sizes() => new()
    {
        { 480, 800 },
        { 540, 960 },
        { 800, 600 },
        { 1024, 768 },
        { 1280, 720 },
        { 1366, 768 },
        { 1920, 1080 },
        { 720, 720 },
    };

    /// <summary>
    /// The index counts from 0, so Level(0) is the first level. Preferences are filled before the
    /// game is made, because it starts from them, and two frames run before the caller gets it.
    /// </summary>
    private static RealGame Level(int index = 1, int coins = 0)
    {
        var prefs = new PreferenceStore(null);
        prefs.SetInt(LevelsList.CurrentLevelIndexKey, index);
        prefs.SetInt("Resource_Coins", coins);
        var game = new RealGame(prefs);
        game.Step(2);
        return game;
    }

    private static void AssertFits(string screen, Engine engine, int width, int height, HostEngine.Core.SceneObject? kept = null)
    {
        engine.Screen.Width = width;
        engine.Screen.Height = height;
        // One frame runs at the new size before the check, so that the layout can answer the
        // change.
        engine.Step(1f / 60f);
        var problems = LayoutCheck.Problems(engine, width, height, kept);
        Assert.True(problems.Count == 0, LayoutCheck.Report(screen, width, height, problems));
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_hud_of_the_first_level_fits(int width, int height)
    {
        using var game = Level(0);
        AssertFits("the HUD", game.Engine, width, height);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_hud_with_a_rocket_in_the_air_and_the_steer_hint_up_fits(int width, int height)
    {
        using var game = Level(0);
        // The press is aimed and released before AssertFits changes the window, so the launch is
        // the same for every size in the theory.
        game.Input.Press(game.ScreenPointOf(new System.Numerics.Vector3(0, 0, 12)));
        game.Step(10);
        game.Input.Release();

        // The first hint fades out as the steer hint comes up.
        game.Step(30);
        Assert.True(game.Component<FirstLevelHint>("SteerHint").IsShowing, "the steer hint is not up");
        AssertFits("the HUD with the steer hint", game.Engine, width, height);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_level_complete_panel_fits_with_all_its_lines(int width, int height)
    {
        using var game = Level(1, coins: 30);
        // Victory is raised as the global event, so the panel is reached through the game's own
        // listeners; the failed panel's test calls OnLevelFailed directly. Either way WaitForPanel
        // has to come before the measuring.
        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.Victory);
        game.WaitForPanel();
        AssertFits("the level-complete panel", game.Engine, width, height);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_level_failed_panel_fits(int width, int height)
    {
        using var game = Level(1);
        LevelComplete.Find(game.Engine)!.OnLevelFailed();
        game.WaitForPanel();
        AssertFits("the level-failed panel", game.Engine, width, height);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_pause_panel_and_its_quit_question_fit(int width, int height)
    {
        using var game = Level(1);
        var pause = game.Component<PausePanel>("PausePanel");
        game.Press(game.Component<HostEngine.Ui.UiButton>("Pause"));
        Assert.True(pause.IsOpen);
        AssertFits("the pause panel", game.Engine, width, height);
        // The question is asked on the pause panel that is already open, so both states are
        // measured in one game at the same size.
        pause.AskQuit();
        AssertFits("the quit question", game.Engine, width, height);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_level_up_banner_fits(int width, int height)
    {
        using var game = Level(1);
        game.Component<LevelUpBanner>("LevelUpBanner").Show(12);
        game.Step(30);
        AssertFits("the level-up banner", game.Engine, width, height);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_content_error_panel_fits(int width, int height)
    {
        using var game = Level(1);
        // The error is made by hand and given straight to the panel, so no content file has to be
        // broken. Its long problem text gives the panel several lines' worth of words to place.
        var reload = LiveReload.Start(game.Engine);
        reload.Panel!.Show(new ContentException("templates/enemies/Walker.json", "Walker", "_speed",
            "the value 'fast' is not a number; write a decimal number such as 2.5 in its place, as the other enemies do"));
        AssertFits("the content error panel", game.Engine, width, height, reload.SceneObject);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_level_map_fits_with_its_shop_badge(int width, int height)
    {
        var prefs = new PreferenceStore(null);
        prefs.SetInt(LevelsList.CurrentLevelIndexKey, 12);
        prefs.SetInt("Resource_Coins", 400);
        prefs.SetInt("Resource_ProgressLevel", 3);
        using var game = new RealGame(prefs, waitsForPlayer: true, stopAtMap: true);
        game.Step(2);
        var map = game.Map!;
        Assert.True(map.ShopBadge!.SceneObject.ActiveInHierarchy, "the badge is up with 400 coins");
        // Measures the page the map opened on, before the loop below turns to page 0 and onwards.
        AssertFits("the level map", game.Engine, width, height);

        // Every level on one page, and its stars big enough to count at a glance.
        var seen = new List<int>();
        for (var page = 0; page < map.PageCount; page++)
        {
            map.ShowPage(page);
            AssertFits($"page {page + 1} of the level map", game.Engine, width, height);
            seen.AddRange(map.Tiles.Where(t => t.SceneObject.ActiveInHierarchy).Select(t => t.LevelIndex));
        }

        // The list keeps duplicates, so this proves that each level is on exactly one page. With
        // three tiles the pages must add up to 0, 1, 2; a level shown twice gives 0, 1, 1, 2 and
        // fails, as does one that is missing.
        Assert.Equal(Enumerable.Range(0, map.Tiles.Count), seen.Order());
        var images = new List<HostEngine.Ui.UiImage>();
        // Inactive children are included because the last page is showing by now and the first
        // tile may be hidden.
        map.Tiles[0].SceneObject.GetComponentsInChildren(images, includeInactive: true);
        var star = images.Single(i => i.SceneObject.Name == "Star 1");
        var starRect = HostEngine.Ui.UiCanvas.Place(star, width, height);
        Assert.True(starRect.Height >= 18f, $"a tile's star is {starRect.Height:0.0} px high");
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_shop_fits(int width, int height)
    {
        using var shop = new ShopScreen(coins: 500, progressLevel: 3);
        AssertFits("the shop", shop.Engine, width, height);
        var view = shop.View!;
        // A set, unlike the map's list, so the count below proves that every card was seen on some
        // page, and a card that appears on two pages counts once.
        var seen = new HashSet<ShopCard>();
        for (var page = 0; page < view.PageCount; page++)
        {
            view.ShowPage(page);
            AssertFits($"page {page + 1} of the shop", shop.Engine, width, height);
            seen.UnionWith(view.Cards.Where(c => c.SceneObject.ActiveInHierarchy));
        }

        Assert.Equal(view.Cards.Count, seen.Count);
        // Of the listed sizes only 480 x 800 and 540 x 960 are upright and must show a single
        // column; 720 x 720 does not count.
        if (width < height)
            Assert.Equal(1, view.Grid.Columns);
    }
}
