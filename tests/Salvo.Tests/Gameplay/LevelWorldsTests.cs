/*
 * Checks the rules that loading a LevelsList applies to its worlds: the first starts at 0, each
 * later one starts higher than the one before, and every start is an index inside the level list.
 * WorldWithList writes four tiny levels and a list around the given worlds, and each test then
 * loads it. The load itself does the checking, so a bad list ends in a ContentException and no
 * object is returned.
 */
using HostEngine.Content;

/// <summary>The worlds of the level list: runs of levels that start at the first and go up inside the list.</summary>
public class LevelWorldsTests
{
    /// <summary>
    /// The worlds text is pasted in as raw JSON, which lets a test pass a null entry. The caller
    /// owns the returned world and disposes it.
    /// </summary>
    private static GameplayWorld WorldWithList(string worlds)
    {
        var world = new GameplayWorld();
        foreach (var name in new[] { "A", "B", "C", "D" })
            world.Write("templates/levels/" + name, $$"""{ "name": "{{name}}" }""");
        world.Write("Settings/LevelsList", $$"""
            {
              "type": "LevelsList",
              "fields": {
                "levels": ["templates/levels/A", "templates/levels/B", "templates/levels/C", "templates/levels/D"],
                "worlds": {{worlds}}
              }
            }
            """);
        return world;
    }

    /// <summary>
    /// No worlds at all is allowed, and 3 is the highest start that four levels permit.
    /// </summary>
    [Theory]
    [InlineData("[]")]
    [InlineData("""[ { "name": "One", "firstLevel": 0 } ]""")]
    [InlineData("""[ { "name": "One", "firstLevel": 0 }, { "name": "Two", "firstLevel": 1 }, { "name": "Three", "firstLevel": 3 } ]""")]
    public void A_list_whose_worlds_start_at_0_and_go_up_inside_it_loads(string worlds)
    {
        using var world = WorldWithList(worlds);

        var list = (LevelsList)world.Engine.Content.LoadSettings("Settings/LevelsList")!;

        Assert.Equal(4, list.levels.Count);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// Equal starts fail just as falling ones do. A start of 4 is one past the last index, and -1
    /// is reported as outside the list, not as a wrong first start. A null entry is named by its
    /// own index, hence the separate field argument.
    /// </summary>
    [Theory]
    [InlineData("""[ { "name": "One", "firstLevel": 1 } ]""", "it must start at 0")]
    [InlineData("""[ { "name": "One", "firstLevel": 0 }, { "name": "Two", "firstLevel": 2 }, { "name": "Three", "firstLevel": 1 } ]""", "ascending order")]
    [InlineData("""[ { "name": "One", "firstLevel": 0 }, { "name": "Two", "firstLevel": 2 }, { "name": "Three", "firstLevel": 2 } ]""", "ascending order")]
    [InlineData("""[ { "name": "One", "firstLevel": 0 }, { "name": "Two", "firstLevel": 0 } ]""", "ascending order")]
    [InlineData("""[ { "name": "One", "firstLevel": 0 }, { "name": "Two", "firstLevel": 4 } ]""", "outside the 4 levels")]
    [InlineData("""[ { "name": "One", "firstLevel": -1 } ]""", "outside the 4 levels")]
    [InlineData("""[ { "name": "One", "firstLevel": 0 }, null ]""", "a list entry cannot be null", "worlds[1]")]
    public void A_list_with_misplaced_worlds_is_a_content_error_naming_the_file_and_the_field(string worlds, string problem, string field = "worlds")
    {
        using var world = WorldWithList(worlds);

        var ex = Assert.Throws<ContentException>(() => world.Engine.Content.LoadSettings("Settings/LevelsList"));

        Assert.EndsWith("Settings/LevelsList.json", ex.File, StringComparison.Ordinal);
        Assert.Equal(("LevelsList", field), (ex.ObjectName, ex.Field));
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }
}
