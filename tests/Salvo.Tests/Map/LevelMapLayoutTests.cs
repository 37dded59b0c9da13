/*
 * Builds small scenes with a level list of a chosen length and checks how the level map spreads
 * its tiles over worlds, rows and pages. MapOf writes the templates, the list and the scene into a
 * GameplayWorld, stores the frontier and loads the scene; Map then fetches the LevelMap from the
 * scene's first root, and Headings reads the headings it made. The paging tests reach the two
 * buttons by child position, so the order of children in the scene text matters. Indexes count
 * from 0, while tile labels and template names count from 1.
 */
using HostEngine.Core;
using HostEngine.Ui;

/// <summary>How the map lays out a level list of any length: worlds, rows and pages, every level once.</summary>
public class LevelMapLayoutTests
{
    /// <summary>
    /// The caller owns the world returned and disposes it. The worlds argument is raw JSON put
    /// between the brackets of the list, so an empty string gives a list with no worlds.
    /// </summary>
    private static GameplayWorld MapOf(int levels, string worlds, int frontier, int perRow)
    {
        var world = new GameplayWorld();
        var entries = new List<string>();
        for (var i = 1; i <= levels; i++)
        {
            // In these raw strings only double braces are filled in and single ones are plain
            // JSON, so i = 3 writes templates/levels/L3 with the name L3, which is level index 2.
            world.Write($"templates/levels/L{i}", $$"""{ "name": "L{{i}}" }""");
            entries.Add($"\"templates/levels/L{i}\"");
        }

        world.Write("Settings/LevelsList", $$"""{ "type": "LevelsList", "fields": { "levels": [{{string.Join(", ", entries)}}], "worlds": [{{worlds}}] } }""");
        world.Write("scenes/LevelMap", $$"""
            { "objects": [ {
                "name": "Map",
                "components": [ { "type": "LevelMap", "fields": { "_area": { "ref": "tiles" }, "_next": { "ref": "next" }, "_previous": { "ref": "previous" }, "_perRow": {{perRow}} } } ],
                "children": [
                  { "name": "Tiles", "id": "tiles", "components": [ { "type": "UiImage", "fields": { "Size": [1200, 476] } } ] },
                  { "name": "Previous", "id": "previous", "components": [ { "type": "UiButton" } ] },
                  { "name": "Next", "id": "next", "components": [ { "type": "UiButton" } ] }
                ] } ] }
            """);
        // The frontier has to be stored before the scene is loaded, since the map picks its
        // opening page as it is made.
        world.Engine.Prefs.SetInt(LevelsList.CurrentLevelIndexKey, frontier);
        try
        {
            world.Engine.Scenes.LoadNow("LevelMap");
        }
        catch
        {
            // A map that cannot be made must not leave its engine behind for the tests after it.
            world.Dispose();
            throw;
        }

        return world;
    }

    /// <summary>
    /// Takes the first root of the active scene, which is the object MapOf calls Map.
    /// </summary>
    private static LevelMap Map(GameplayWorld world) => world.Engine.Scenes.ActiveScene!.GetRoot(0).GetComponent<LevelMap>()!;

    /// <summary>
    /// Inactive labels are included because headings on pages not shown count too. They are picked
    /// by object name, not by text, so the plain "Levels" heading of a list without worlds is found
    /// as well.
    /// </summary>
    private static List<string> Headings(LevelMap map)
    {
        var labels = new List<UiLabel>();
        map.SceneObject.GetComponentsInChildren(labels, includeInactive: true);
        var headings = new List<string>();
        foreach (var l in labels)
        {
            if (l.SceneObject.Name.StartsWith("World ", StringComparison.Ordinal))
                headings.Add(l.Text);
        }

        return headings;
    }

    [Theory]
    // Three worlds of unequal length: each heading over its own levels, each level once.
    [InlineData(23, """{ "name": "Meadow", "firstLevel": 0 }, { "name": "Desert", "firstLevel": 8 }, { "name": "Snow", "firstLevel": 16 }""", "Meadow,Desert,Snow")]
    [InlineData(9, """{ "name": "Only", "firstLevel": 0 }""", "Only")]
    // No worlds at all: one heading over every level. (Worlds out of order, or a first one that
    // starts late, are refused by the level list's own check before any map is made.)
    [InlineData(20, "", "Levels")]
    public void Every_level_gets_one_tile_in_order_under_its_world(int levels, string worlds, string headings)
    {
        using var world = MapOf(levels, worlds, frontier: 5, perRow: 10);
        var map = Map(world);

        Assert.Equal(Enumerable.Range(0, levels), map.Tiles.Select(t => t.LevelIndex));
        // The label is the index plus one: with 9 levels the tiles hold indexes 0 to 8 and read 1
        // to 9. Inactive children are searched because tiles past the first page are hidden.
        Assert.Equal(Enumerable.Range(1, levels).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            map.Tiles.Select(t => t.SceneObject.GetComponentInChildren<UiLabel>(includeInactive: true)!.Text));
        Assert.Equal(headings, string.Join(',', Headings(map)));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Rows_past_the_area_go_on_pages_and_the_map_opens_on_the_frontier_s_page()
    {
        // With 4 tiles a row the worlds of 8, 8 and 7 levels take two rows each. Index 20 starts
        // the second row of Snow, the last row of the map, so the map must open on its last page.
        using var world = MapOf(23, """{ "name": "Meadow", "firstLevel": 0 }, { "name": "Desert", "firstLevel": 8 }, { "name": "Snow", "firstLevel": 16 }""", frontier: 20, perRow: 4);
        var map = Map(world);
        var tiles = map.Tiles;

        Assert.True(map.PageCount > 1, $"{map.PageCount} page(s)");
        Assert.True(tiles[20].SceneObject.ActiveInHierarchy);
        Assert.False(tiles[0].SceneObject.ActiveInHierarchy);

        // Paging back to the first shows level 1 and nothing of the frontier's page.
        var next = world.Engine.Scenes.ActiveScene!.GetRoot(0).Transform.GetChild(2).SceneObject.GetComponent<UiButton>()!;
        // The frontier's page is the last one, so there is nothing to go on to.
        Assert.False(next.Interactable);
        // One call more than is needed to get from the last page to page 0, so the final call asks
        // for page -1 and must leave the map on page 0.
        for (var i = 0; i < map.PageCount; i++)
            map.ShowPage(map.Page - 1);
        Assert.Equal(0, map.Page);
        Assert.True(tiles[0].SceneObject.ActiveInHierarchy);
        Assert.False(tiles[20].SceneObject.ActiveInHierarchy);
        Assert.True(next.Interactable);

        // Every level is on exactly one page.
        var shown = new HashSet<int>();
        // Add returns false for an index already in the set, which catches a level on two pages;
        // the count of 23 afterwards catches a level on none.
        for (var p = 0; p < map.PageCount; p++)
        {
            map.ShowPage(p);
            foreach (var t in tiles)
            {
                if (t.SceneObject.ActiveInHierarchy)
                    Assert.True(shown.Add(t.LevelIndex), $"level {t.LevelIndex + 1} on two pages");
            }
        }

        Assert.Equal(23, shown.Count);
    }

    [Fact]
    public void The_page_controls_page_back_and_on_one_page_at_a_time_and_stop_at_the_ends()
    {
        // Two tiles a row make 12 rows of 23 levels, enough for three pages or more, and index 20
        // sits in the eleventh row.
        using var world = MapOf(23, """{ "name": "Meadow", "firstLevel": 0 }""", frontier: 20, perRow: 2);
        var map = Map(world);
        var root = world.Engine.Scenes.ActiveScene!.GetRoot(0).Transform;
        var previous = root.GetChild(1).SceneObject.GetComponent<UiButton>()!;
        var next = root.GetChild(2).SceneObject.GetComponent<UiButton>()!;
        var last = map.PageCount - 1;
        var opened = map.Page;
        // Checks the setup itself: the steps below need a page before the opening one and enough
        // pages to walk through.
        Assert.True(last >= 2 && opened > 0, $"{map.PageCount} page(s), opened on {opened}");

        previous.Click();
        Assert.Equal(opened - 1, map.Page);
        Assert.True(next.Interactable);
        next.Click();
        Assert.Equal(opened, map.Page);

        // Clicks twice more than the way to the last page needs, so the extra clicks must leave
        // the page where it is.
        for (var i = opened; i < last + 2; i++)
            next.Click();
        Assert.Equal(last, map.Page);
        Assert.False(next.Interactable);
        Assert.True(previous.Interactable);

        // Again two clicks too many, from the last page down to the first.
        for (var i = 0; i < last + 2; i++)
            previous.Click();
        Assert.Equal(0, map.Page);
        Assert.False(previous.Interactable);
        Assert.True(map.Tiles[0].SceneObject.ActiveInHierarchy);
        Assert.False(map.Tiles[20].SceneObject.ActiveInHierarchy);
    }
}
