using System.Numerics;
using Salvo.Levels;

namespace Salvo.Map;

/// <summary>
/// Where the level map's headings and tiles go in its area: the worlds in the list's order, each
/// under its heading, in rows as full as the area's width allows (up to a most per row), centred,
/// and on the next page wherever the area's height runs out. Positions are in UI units from the
/// middle of the area's top edge, down being negative. Pure arithmetic, so any screen's layout
/// can be worked out and checked without one.
/// </summary>
internal sealed class LevelMapLayout
{
    public readonly record struct Heading(int Group, int Page, float Top);

    public readonly record struct Slot(int Level, int Page, Vector2 Centre);

    public List<Heading> Headings { get; } = new();

    /// <summary>One slot per level, in the list's order.</summary>
    public List<Slot> Tiles { get; } = new();

    public int PageCount { get; private set; } = 1;

    public int PerRow { get; private set; }

    /// <summary>
    /// Lays out <paramref name="groups"/> (name, first level, end) in an area of
    /// <paramref name="area"/> units. A heading stays on the page of its first row; a world
    /// whose name is empty has no heading.
    /// </summary>
    public static LevelMapLayout Of(IReadOnlyList<(string Name, int First, int End)> groups, Vector2 area, int mostPerRow,
        float tileWidth, float tileSpacing, float rowHeight, float headingHeight)
    {
        var layout = new LevelMapLayout { PerRow = PerRowIn(area.X, tileWidth, tileSpacing, mostPerRow) };
        var perRow = layout.PerRow;
        var page = 0;
        var y = 0f;
        for (var g = 0; g < groups.Count; g++)
        {
            var (name, first, end) = groups[g];
            var needed = (name.Length > 0 ? headingHeight : 0f) + rowHeight;
            if (y > 0f && y + needed > area.Y)
            {
                page++;
                y = 0f;
            }

            if (name.Length > 0)
            {
                layout.Headings.Add(new Heading(g, page, y));
                y += headingHeight;
            }

            var rows = (end - first + perRow - 1) / perRow;
            for (var r = 0; r < rows; r++)
            {
                // The first row was measured with its heading: the two stay together however low the area.
                if (r > 0 && y + rowHeight > area.Y)
                {
                    page++;
                    y = 0f;
                }

                var from = first + r * perRow;
                var count = Math.Min(perRow, end - from);
                for (var c = 0; c < count; c++)
                    layout.Tiles.Add(new Slot(from + c, page, new Vector2((c - (count - 1) / 2f) * tileSpacing, -(y + rowHeight / 2f))));
                y += rowHeight;
            }
        }

        layout.PageCount = page + 1;
        return layout;
    }

    /// <summary>How many tiles a row of <paramref name="width"/> units holds: at least one, at most <paramref name="most"/>.</summary>
    public static int PerRowIn(float width, float tileWidth, float tileSpacing, int most)
    {
        var fit = tileSpacing > 0f ? (int)((width - tileWidth) / tileSpacing) + 1 : most;
        return Math.Clamp(fit, 1, Math.Max(1, most));
    }

    /// <summary>
    /// The worlds as runs of the list, in the order of their first levels, with every level in
    /// exactly one: levels before the first world, or a list without worlds, form a group with
    /// no name.
    /// </summary>
    public static List<(string Name, int First, int End)> Groups(LevelsList list)
    {
        var count = list.levels.Count;
        var worlds = new List<LevelWorld>();
        foreach (var w in list.worlds ?? [])
        {
            if (w is not null)
                worlds.Add(w);
        }

        worlds.Sort((a, b) => a.firstLevel.CompareTo(b.firstLevel));
        var groups = new List<(string, int, int)>();
        var at = 0;
        for (var i = 0; i <= worlds.Count; i++)
        {
            var start = i == 0 ? 0 : Math.Clamp(worlds[i - 1].firstLevel, at, count);
            var end = i < worlds.Count ? Math.Clamp(worlds[i].firstLevel, start, count) : count;
            var name = i == 0 ? "" : worlds[i - 1].name ?? "";
            if (end > start)
                groups.Add((name, start, end));
            at = end;
        }

        return groups;
    }
}
