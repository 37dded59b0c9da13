using System.Numerics;

/// <summary>The map's layout arithmetic alone: rows as wide as the area, pages as high.</summary>
public class LevelMapArithmeticTests
{
    private static readonly List<(string, int, int)> ThreeWorlds = [("Meadow", 0, 7), ("Desert", 7, 14), ("Snow", 14, 20)];

    [Theory]
    // area width and height in units; tiles in a full row; pages
    [InlineData(1216f, 468f, 10, 1)]
    [InlineData(896f, 386f, 8, 2)]
    [InlineData(656f, 866f, 5, 1)]
    [InlineData(656f, 300f, 5, 3)]
    // Narrower than a tile, lower than a row: one a row, one row a page (a heading with its first), and still every level.
    [InlineData(10f, 10f, 1, 20)]
    public void Rows_fill_the_width_pages_the_height_and_nothing_leaves_the_area(float width, float height, int perRow, int pages)
    {
        const float tile = 100f, spacing = 112f, row = 116f, heading = 38f;
        var layout = LevelMapLayout.Of(ThreeWorlds, new Vector2(width, height), 10, tile, spacing, row, heading);

        Assert.Equal(perRow, layout.PerRow);
        Assert.Equal(pages, layout.PageCount);
        Assert.Equal(Enumerable.Range(0, 20), layout.Tiles.Select(t => t.Level));
        foreach (var slot in layout.Tiles)
        {
            if (width >= tile && height >= row + heading)
            {
                Assert.True(Math.Abs(slot.Centre.X) + tile / 2f <= width / 2f, $"level {slot.Level + 1} at {slot.Centre} leaves an area {width} wide");
                Assert.True(-slot.Centre.Y + row / 2f <= height, $"level {slot.Level + 1} at {slot.Centre} leaves an area {height} high");
            }

            Assert.InRange(slot.Page, 0, pages - 1);
        }

        // A world's heading is on the page of its first row.
        foreach (var h in layout.Headings)
            Assert.Equal(layout.Tiles.First(t => t.Level == ThreeWorlds[h.Group].Item2).Page, h.Page);
    }
}
