/*
 * Tests the level position, a number counted from 0 in the preferences, and the LevelsList it
 * points into. MakeWorld writes the levels and the list, and MakeLoader adds a LevelLoader that
 * builds the stored level at once, so a position has to be set before the loader is made. Victory
 * and the methods of LevelsList then move the position. Tests that reload use a Game scene with a
 * loader in it, run a frame and look up the new loader with FindLoader. Others check faulty lists,
 * both on loading and in the editing check.
 */
using HostEngine.Content;
using HostEngine;
using HostEngine.Core;
using Orrery.Systems.GlobalEvents;

public class LevelsTests
{
    private const string Key = "CurrentLevelIndex";

    /// <summary>
    /// A null name becomes a bare null in the list and gets no level file: "A", null, "B" gives
    /// three entries with null at index 1. A repeated name writes the same file again and is listed
    /// twice.
    /// </summary>
    private static GameplayWorld MakeWorld(params string?[] levels)
    {
        var world = new GameplayWorld();
        var entries = new List<string>();
        foreach (var name in levels)
        {
            if (name is null)
            {
                entries.Add("null");
                continue;
            }

            world.Write("templates/levels/" + name, $$"""{ "name": "{{name}}" }""");
            entries.Add($"\"templates/levels/{name}\"");
        }

        world.Write("Settings/LevelsList", $$"""{ "type": "LevelsList", "fields": { "levels": [{{string.Join(", ", entries)}}] } }""");
        return world;
    }

    /// <summary>
    /// The level is built inside AddComponent, so callers can read Level without running a frame.
    /// </summary>
    private static LevelLoader MakeLoader(Engine engine) => new SceneObject(engine, "LevelLoader").AddComponent<LevelLoader>();

    [Fact]
    public void With_nothing_stored_the_first_level_is_built_and_the_position_stays_unwritten()
    {
        using var world = MakeWorld("A", "B", "C");

        var loader = MakeLoader(world.Engine);

        Assert.Equal("A", loader.Level!.Name);
        // Falling back to the first level must not store a 0; only a move of the position writes
        // the key.
        Assert.False(world.Engine.Prefs.HasKey(Key));
        Assert.Equal([GlobalEventType.LevelStart], world.Raised);
    }

    /// <summary>
    /// With three levels the last index is 2, so a win there stores 2 again.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    public void Victory_stores_the_next_position_but_never_past_the_last_level(int stored, int after)
    {
        using var world = MakeWorld("A", "B", "C");
        world.Engine.Prefs.SetInt(Key, stored);
        var loader = MakeLoader(world.Engine);
        Assert.Equal(new[] { "A", "B", "C" }[stored], loader.Level!.Name);

        world.Events.Invoke(GlobalEventType.Victory);

        Assert.Equal(after, world.Engine.Prefs.GetInt(Key));
    }

    [Fact]
    public void Two_wins_in_one_level_advance_twice()
    {
        using var world = MakeWorld("A", "B", "C");
        MakeLoader(world.Engine);

        // Each win counts on from the stored position, 0 to 1 to 2. Counting from the level that
        // was built would store 1 twice.
        world.Events.Invoke(GlobalEventType.Victory);
        world.Events.Invoke(GlobalEventType.Victory);

        Assert.Equal(2, world.Engine.Prefs.GetInt(Key));
    }

    /// <summary>
    /// 3 is the first index past a list of three. The bad value is replaced quietly, with no error
    /// line.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(3)]
    [InlineData(-2)]
    public void A_stored_position_outside_the_list_starts_over_at_the_first_level_and_stores_0(int stored)
    {
        using var world = MakeWorld("A", "B", "C");
        world.Engine.Prefs.SetInt(Key, stored);

        var loader = MakeLoader(world.Engine);

        Assert.Equal("A", loader.Level!.Name);
        Assert.Equal(0, world.Engine.Prefs.GetInt(Key));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_destroyed_loader_no_longer_advances_the_position()
    {
        using var world = MakeWorld("A", "B", "C");
        var loader = MakeLoader(world.Engine);
        SceneObject.DestroyNow(loader.SceneObject);

        world.Events.Invoke(GlobalEventType.Victory);

        // A loader still listening would have written 1 here, so the missing key shows that it
        // stopped.
        Assert.False(world.Engine.Prefs.HasKey(Key));
    }

    /// <summary>
    /// "c" differs from "C" only in case and counts as unknown. The position starts at 2, so
    /// falling back to 0 can be told from leaving it alone.
    /// </summary>
    [Theory]
    [InlineData("B", 1)]
    [InlineData("c", 0)]
    [InlineData("Z", 0)]
    public void SetCurrentLevel_finds_a_level_by_its_exact_name_or_falls_back_to_the_first(string name, int expected)
    {
        using var world = MakeWorld("A", "B", "C");
        world.Engine.Prefs.SetInt(Key, 2);

        LevelsList.Instance!.SetCurrentLevel(name);

        Assert.Equal(expected, world.Engine.Prefs.GetInt(Key));
    }

    /// <summary>
    /// The debug number counts from 1 and the position from 0: 7 is clamped to 3 and stored as 2,
    /// and 0 is raised to 1 and stored as 0.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 0)]
    [InlineData(7, 3, 2)]
    [InlineData(2, 2, 1)]
    public void LoadDebugLevel_clamps_the_level_number_and_reloads(int debugLevel, int clamped, int position)
    {
        using var world = MakeWorld("A", "B", "C");
        world.Write("scenes/Game", """{ "objects": [ { "name": "LevelLoader", "components": [ { "type": "LevelLoader" } ] } ] }""");
        world.Engine.Scenes.LoadNow("Game");
        var loader = FindLoader(world);
        loader.debugLevel = debugLevel;

        loader.LoadDebugLevel();
        // The reload is carried out in the next frame, not inside LoadDebugLevel. The old loader
        // still shows the clamped number, but the new level has to be read from the new loader.
        world.Frames(1);

        Assert.Equal(clamped, loader.debugLevel);
        Assert.Equal(position, world.Engine.Prefs.GetInt(Key));
        Assert.Equal(new[] { "A", "B", "C" }[position], FindLoader(world).Level!.Name);
    }

    [Fact]
    public void An_empty_entry_in_the_game_s_list_is_a_content_error_naming_it()
    {
        using var world = MakeWorld("A", null, "B");

        // The list is loaded when Instance is first read, so the error comes from here and not
        // from MakeWorld.
        var error = Assert.Throws<HostEngine.Content.ContentException>(() => LevelsList.Instance);

        Assert.Contains("Settings/LevelsList.json", error.Message, StringComparison.Ordinal);
        Assert.Contains("field 'levels[1]': a list entry cannot be null", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_editing_check_reports_each_problem_once_and_answers_true()
    {
        // A list with empty entries cannot be loaded as the game's (it is a content error); the
        // editing check still looks at one as an editor holds it.
        using var world = MakeWorld("A", "A", "B", "B");
        var list = LevelsList.Instance!;
        // The list becomes A, A, null, B, B, null. Two repeated names and two gaps must still give
        // one line of each kind, the gaps first.
        list.levels.Insert(2, null);
        list.levels.Add(null);

        // The answer is true even though problems were found; they show only in the error lines.
        Assert.True(list.CheckAsserts());

        Assert.Equal(
            ["[Error] Не указан один из уровней в LevelsList", "[Error] Повторяющиеся уровни в LevelsList"],
            world.Errors);
    }

    [Fact]
    public void An_empty_list_is_a_content_error_naming_the_file_the_object_and_the_field()
    {
        using var world = new GameplayWorld();
        world.Write("Settings/LevelsList", """{ "type": "LevelsList", "fields": { "levels": [] } }""");

        var ex = Assert.Throws<ContentException>(() => world.Engine.Content.LoadSettings("Settings/LevelsList"));

        Assert.EndsWith("Settings/LevelsList.json", ex.File, StringComparison.Ordinal);
        Assert.Equal(("LevelsList", "levels"), (ex.ObjectName, ex.Field));
        Assert.Contains("lists no levels", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_editing_check_still_reports_an_empty_list_made_in_code()
    {
        using var world = new GameplayWorld();
        // Registering an object made in code skips the check on loading, which would reject an
        // empty list.
        world.Engine.Content.AddSettings("Settings/LevelsList", new LevelsList());

        Assert.True(LevelsList.Instance!.CheckAsserts());
        Assert.Equal(["[Error] Не указан ни один уровень в LevelsList"], world.Errors);
    }

    [Fact]
    public void ResetAllGameProgress_forgets_every_stored_value()
    {
        using var world = MakeWorld("A", "B");
        world.Write("scenes/Game", """{ "objects": [ { "name": "LevelLoader", "components": [ { "type": "LevelLoader" } ] } ] }""");
        world.Engine.Prefs.SetInt(Key, 1);
        world.Engine.Scenes.LoadNow("Game");
        Assert.Equal("B", FindLoader(world).Level!.Name);
        // Adds a stored value besides the position, so that the reset has more than one key to
        // forget.
        world.Resources.AddResource<Coins>(4);

        LevelsList.Instance!.ResetAllGameProgress();
        // Checked before the frame that reloads, so nothing the new scene stores can blur the
        // result.
        Assert.Empty(world.Engine.Prefs.Keys);
        world.Frames(1);

        Assert.Equal("A", FindLoader(world).Level!.Name);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Looks only at root objects and skips destroyed ones, so after a reload it does not return
    /// the old loader. It throws when none is found, which spares callers a null check.
    /// </summary>
    private static LevelLoader FindLoader(GameplayWorld world)
    {
        var scene = world.Engine.Scenes.ActiveScene!;
        for (var i = 0; i < scene.RootCount; i++)
        {
            if (scene.GetRoot(i).GetComponent<LevelLoader>() is { } loader && !scene.GetRoot(i).IsDestroyed)
                return loader;
        }

        throw new InvalidOperationException("no LevelLoader in the active scene");
    }
}
