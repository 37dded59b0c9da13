/*
 * Runs the game with a stored frontier and best stars, and checks when the level map opens, which
 * levels can be started from it and what a replay leaves unchanged. Most tests call Start, act
 * through taps on the screen, and then compare the name of the level built with the one expected.
 * PressToLevel carries a press through until the level is running. The stored position, read back
 * from the preferences, is the common thread: replaying an earlier level must not move it. The
 * last test plays the program through GameRun with the bot instead of stepping a RealGame.
 */
using System.Text.Json.Nodes;
using HostEngine.Core;
using HostEngine.Storage;
using HostEngine.Ui;
using Orrery.Systems.GlobalEvents;

/// <summary>The level map: where it opens, which levels it lets the player start, and replays that keep the frontier.</summary>
public sealed class LevelMapTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case has a data folder
    /// of its own and finds no stars but those it wrote.
    /// </summary>
    private readonly string _dataDir = Directory.CreateTempSubdirectory("salvo-map-").FullName;

    /// <summary>
    /// Runs after the test's own game is disposed. A folder that cannot be deleted because of an
    /// IOException is left in place, so that it does not fail a test that passed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The star store within the data folder, written by Start when a test wants stars from earlier
    /// play.
    /// </summary>
    private string StarsPath => Path.Combine(_dataDir, "BestStars.json");

    /// <summary>The game as a player comes back to it: a window's run on a data folder with this much progress.</summary>
    private RealGame Start(int frontier, string? stars = null, bool waitsForPlayer = true)
    {
        var prefs = new PreferenceStore(null);
        // A frontier of 0 stores nothing, so the game finds no position at all, as for a new
        // player.
        if (frontier > 0)
            prefs.SetInt(LevelsList.CurrentLevelIndexKey, frontier);
        // The file must be in place before the game is made, because the game is handed this
        // folder as it starts.
        if (stars is not null)
            File.WriteAllText(StarsPath, stars);
        return new RealGame(prefs, waitsForPlayer: waitsForPlayer, stopAtMap: true, data: new DataFolder(_dataDir));
    }

    /// <summary>
    /// Takes an index from 0. LevelsList.Instance must be set, so call it only once a game has been
    /// started.
    /// </summary>
    private static string LevelName(int index) => LevelsList.Instance!.levels[index]!.Name;

    /// <summary>
    /// The name of the object at the top of the player's hierarchy, which the tests compare with
    /// the name in the level list. It needs a level with a player in it.
    /// </summary>
    private static string PlayedLevelName() => PlayerInstance.Instance!.Transform.Root.SceneObject.Name;

    /// <summary>
    /// Taps the middle of the button, so the press takes the same way as a player's and the button
    /// must be on the page shown. On return the level has been built and its opening tap, if it
    /// waits for one, has been given.
    /// </summary>
    private static void PressToLevel(RealGame game, UiButton button)
    {
        game.Input.Tap(button.ScreenRect.Center);
        // Both conditions are needed: the map must be gone and the level ready. If that does not
        // come about, the game's errors go into the failure message.
        Assert.True(game.StepUntil(() => game.Ready && game.Map is null, 10), "the press did not build a level\n" + string.Join('\n', game.Errors));
        game.Step(2);

        // The level waits for its first tap, as it does for a player.
        if (game.Component<TapToStart>("TapToStart").IsWaiting)
        {
            // The middle of the screen serves for the tap that starts the level.
            var screen = game.Engine.Screen;
            game.Input.Tap(new System.Numerics.Vector2(screen.Width / 2f, screen.Height / 2f));
            game.Step(2);
        }
    }

    [Theory]
    [InlineData(0, null, true, false)]
    [InlineData(2, null, true, true)]
    [InlineData(0, """{ "levels": [2] }""", true, true)]
    [InlineData(2, null, false, false)]
    public void The_start_comes_back_to_the_map_once_a_level_is_cleared_and_a_new_player_goes_into_level_1(int frontier, string? stars, bool waits, bool map)
    {
        using var game = Start(frontier, stars, waits);

        // The map opens for a stored frontier of 2, or for stars on level 1 while the frontier is
        // still 0. With neither, or when the run does not wait for a player, the game goes
        // straight into the frontier's level, so map and ready level exclude each other.
        Assert.Equal(map, game.Map is not null);
        Assert.Equal(!map, game.Ready);
        if (!map)
            Assert.Equal(LevelName(frontier), PlayedLevelName());
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Levels_up_to_the_frontier_can_be_started_and_those_past_it_cannot(int frontier)
    {
        using var game = Start(frontier);
        var map = game.Map!;
        var count = LevelsList.Instance!.levels.Count;

        Assert.Equal(Enumerable.Range(0, count), map.Tiles.Select(t => t.LevelIndex));
        // The frontier itself is open: with frontier 1, indexes 0 and 1 are open and 2 onwards are
        // locked. The next check ties the buttons to the same rule.
        Assert.Equal(Enumerable.Range(0, count).Select(i => i <= frontier), map.Tiles.Select(t => t.IsOpen));
        Assert.Equal(map.Tiles.Select(t => t.IsOpen), map.Tiles.Select(t => t.Button!.Interactable));

        // A press on a locked tile, and a call past the lock, start nothing.
        game.Input.Tap(map.Tiles[frontier + 1].Button!.ScreenRect.Center);
        game.Step(3);
        Assert.Same(map, game.Map);
        // Play refuses by its result as well, so the lock does not rest on the button alone.
        Assert.False(map.Play(frontier + 1));
        game.Step(3);
        Assert.Same(map, game.Map);

        PressToLevel(game, map.Tiles[frontier].Button!);
        Assert.Equal(LevelName(frontier), PlayedLevelName());
        Assert.Equal($"Level {frontier + 1}", game.LabelText("LevelNumber"));
        // Starting a level, even the frontier's, does not move the stored position; the index
        // stays what it was before the press.
        Assert.Equal(frontier, game.Prefs.GetInt(LevelsList.CurrentLevelIndexKey));
    }

    [Fact]
    public void A_replayed_level_won_leaves_the_stored_position_and_its_panel_goes_back_to_the_map_with_the_new_stars()
    {
        using var game = Start(frontier: 3);
        // Index 0 lies below the frontier of 3, so this is a replay.
        PressToLevel(game, game.Map!.Tiles[0].Button!);
        Assert.Equal(LevelName(0), PlayedLevelName());
        Assert.Equal("Level 1", game.LabelText("LevelNumber"));

        // A second win in the same level must not sneak the position on either.
        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.Victory);
        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.Victory);
        game.Step();
        // Counting either win would have stored another number than 3.
        Assert.Equal(3, game.Prefs.GetInt(LevelsList.CurrentLevelIndexKey));
        // Kept for comparison with the map's tile later. A win earns at least one star.
        var earned = game.Component<LevelStarsRecorder>("LevelLoader").Earned;
        Assert.InRange(earned, 1, BestStars.Most);
        var panel = game.WaitForPanel();
        Assert.Equal("Level 1 complete", game.LabelText("Title"));
        Assert.Equal("Level map", panel.Button!.Text);

        game.Input.Tap(panel.Button.ScreenRect.Center);
        Assert.True(game.StepUntil(() => game.Map is not null, 10), "the panel's control did not open the map");
        // The map is made anew after the level, so the tile shows 'earned' only if the result was
        // recorded before the map read it. The data folder held no stars at the start.
        Assert.Equal(earned, game.Map!.Tiles[0].Stars);
        Assert.Equal(3, game.Prefs.GetInt(LevelsList.CurrentLevelIndexKey));

        // Continue goes to the frontier, index 3, and not to index 1, the level after the one just
        // replayed.
        PressToLevel(game, game.Map.ContinueButton!);
        Assert.Equal(LevelName(3), PlayedLevelName());
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_replayed_level_lost_is_retried_as_the_same_level()
    {
        using var game = Start(frontier: 3);
        PressToLevel(game, game.Map!.Tiles[1].Button!);
        // Held on to so that the retry can be told from the failed level, which has the same name.
        var first = PlayerInstance.Instance!.Transform.Root.SceneObject;

        // Fails the level by a direct call, without playing it to a loss.
        game.Component<LevelComplete>("LevelLoader").OnLevelFailed();
        // Gives the panel time to come up before it is read.
        game.Step(90);
        var panel = game.ShownPanel()!;
        Assert.Equal("Level 2 failed", game.LabelText("Title"));
        game.Input.Tap(panel.Button!.ScreenRect.Center);

        // Waiting for Ready alone could be met by the old level; its root must also be gone.
        Assert.True(game.StepUntil(() => game.Ready && !Alive.Is(first), 10));
        Assert.Equal(LevelName(1), PlayedLevelName());
        Assert.Equal(3, game.Prefs.GetInt(LevelsList.CurrentLevelIndexKey));
    }

    [Fact]
    public void Continue_after_a_replay_left_unfinished_plays_the_frontier()
    {
        using var game = Start(frontier: 3);
        PressToLevel(game, game.Map!.Tiles[1].Button!);
        Assert.Equal(LevelName(1), PlayedLevelName());

        // Left through the pause panel, neither won nor lost: the replay is still the level chosen.
        game.Press(game.Component<UiButton>("Pause"));
        game.Input.Tap(game.Component<UiButton>("LevelMapSlot").ScreenRect.Center);
        Assert.True(game.StepUntil(() => game.Map is not null, 10), "the pause panel's map button did not open the map");

        // The unfinished replay of index 1 must not be what Continue starts.
        PressToLevel(game, game.Map!.ContinueButton!);
        Assert.Equal(LevelName(3), PlayedLevelName());
        Assert.Equal(3, game.Prefs.GetInt(LevelsList.CurrentLevelIndexKey));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Each_tile_shows_the_stored_best_stars_of_its_level()
    {
        // Three entries for four open levels: index 3 is open but has no entry, so it must show no
        // filled star.
        int[] best = [3, 1, 2];
        using var game = Start(frontier: 3, stars: $$"""{ "levels": [{{string.Join(", ", best)}}] }""");
        var map = game.Map!;
        // The colour is read from the map itself, so the count of filled stars follows the map's
        // own setting.
        var filled = GameplayWorld.Get<UiColor>(map, "_filledStar");

        for (var i = 0; i < map.Tiles.Count; i++)
        {
            var expected = i < best.Length ? best[i] : 0;
            var stars = new List<UiImage>();
            // Tiles on hidden pages are inactive but are checked too.
            map.Tiles[i].SceneObject.GetComponentsInChildren(stars, includeInactive: true);
            stars.RemoveAll(s => !s.SceneObject.Name.StartsWith("Star ", StringComparison.Ordinal));
            Assert.Equal(expected, stars.Count(s => s.Color == filled));
            // An open tile has the full number of star images, filled or not; a locked one has
            // none.
            Assert.Equal(map.Tiles[i].IsOpen ? BestStars.Most : 0, stars.Count);
        }

        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_damaged_star_store_is_set_aside_with_one_error_line_and_the_map_shows_no_stars()
    {
        // The 9 spoils the whole store: the 3 before it is dropped as well, and level 1 shows no
        // stars.
        using var game = Start(frontier: 2, stars: """{ "levels": [3, 9] }""");

        var map = game.Map!;
        Assert.All(map.Tiles, t => Assert.Equal(0, t.Stars));
        Assert.Contains("BestStars.json", Assert.Single(game.Errors), StringComparison.Ordinal);
        // The damaged file is kept under a new name and not deleted. The map stays usable, as the
        // press on Continue shows.
        Assert.Single(Directory.GetFiles(_dataDir, "BestStars.json.damaged-*"));
        PressToLevel(game, map.ContinueButton!);
        Assert.Equal(LevelName(2), PlayedLevelName());
    }

    [Fact]
    public void The_pause_panel_opens_the_map_with_game_time_running_again_and_the_position_kept()
    {
        var prefs = new PreferenceStore(null);
        prefs.SetInt(LevelsList.CurrentLevelIndexKey, 1);
        // Made without stopping at the map, so the game is in a level and has a pause button to
        // press.
        using var game = new RealGame(prefs);
        game.Press(game.Component<UiButton>("Pause"));
        Assert.True(game.Engine.TimeControl.IsPaused);

        game.Input.Tap(game.Component<UiButton>("LevelMapSlot").ScreenRect.Center);
        Assert.True(game.StepUntil(() => game.Map is not null, 10), "the pause panel's map button did not open the map");
        // Leaving through the pause panel must lift the pause, or the level started next would
        // stand still.
        Assert.False(game.Engine.TimeControl.IsPaused);
        Assert.Equal(1, game.Prefs.GetInt(LevelsList.CurrentLevelIndexKey));

        PressToLevel(game, game.Map!.ContinueButton!);
        // Compares the clock over ten steps, since a cleared pause flag does not by itself show
        // that time moves.
        var before = game.Engine.Clock.TimeAsDouble;
        game.Step(10);
        Assert.True(game.Engine.Clock.TimeAsDouble > before, "game time stands still after the map");
        Assert.Equal(LevelName(1), PlayedLevelName());
    }

    [Fact]
    public void The_bot_on_the_map_presses_continue_and_plays_on_from_the_frontier()
    {
        using var run = new GameRun();
        // The stored position of 1 is what brings the run to the map first, and it must be written
        // before Play.
        File.WriteAllText(run.PrefsPath, $$"""{ "{{LevelsList.CurrentLevelIndexKey}}": 1 }""");

        run.Play("--headless", "--autoplay", "--seed", "1", "--seconds", "45", "--verbose");

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Errors);
        var map = Array.IndexOf(run.Lines, "[Info] Scene 'LevelMap' activated");
        Assert.True(map >= 0, "the run did not come back to the map");
        // The search begins at the map's line, so a game scene activated earlier does not count.
        Assert.True(Array.IndexOf(run.Lines, "[Info] Scene 'Game' activated", map) > map, "the bot did not leave the map");
        Assert.Contains(run.Lines, l => l.Contains("Invoke Global Event (Victory)", StringComparison.Ordinal));
        // Read from the file after the run, so it also shows that progress was saved. One win at
        // the frontier takes 1 to 2.
        var stored = JsonNode.Parse(File.ReadAllText(run.PrefsPath))![LevelsList.CurrentLevelIndexKey]!.GetValue<int>();
        Assert.True(stored >= 2, $"stored position {stored}");
    }
}
