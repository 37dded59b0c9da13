/*
 * Checks where UI elements land in the window, how tall their text is and in which order they are
 * drawn. Placement is compared with the engine's canvas, text height is tried on the font sizes
 * found in the scene files as well as fixed ones, and sorting is run on a small list. The engines
 * built here only own the scene objects and are not stepped.
 */
using System.Numerics;
using System.Text;
using HostEngine.Core;
using HostEngine.Logging;
using HostEngine.Ui;
using HostEngine.Window;

namespace HostEngine.Window.Tests;

public sealed class UiLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(1, 1)]
    public void The_window_rectangle_is_the_canvas_rectangle_counted_from_the_top(int w, int h)
    {
        using var engine = new Engine(new EngineOptions { Log = new Log { Console = null } });
        var image = new SceneObject(engine, "Corner").AddComponent<UiImage>();
        image.Anchor = new Vector2(0f, 1f);
        image.Size = new Vector2(100, 50);

        var canvas = HostEngine.Ui.UiCanvas.Place(image, w, h);
        var rect = UiLayout.Place(image, w, h);

        // The canvas measures Y up to the element's lower edge and the window measures down to its
        // upper edge, so the height is subtracted too: Y 600 and height 50 in a window of 720
        // start at row 70.
        Assert.Equal((canvas.X, h - canvas.Y - canvas.Height, canvas.Width, canvas.Height), (rect.X, rect.Y, rect.Width, rect.Height));
    }

    /// <summary>Every font size the game's scenes author, read from the scene files themselves.</summary>
    public static TheoryData<string, float> AuthoredFontSizes()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Salvo.sln")))
            dir = dir.Parent;
        Assert.NotNull(dir);
        var data = new TheoryData<string, float>();
        var seen = new HashSet<(string, float)>();
        foreach (var file in Directory.GetFiles(Path.Combine(dir!.FullName, "src", "Salvo", "content", "scenes"), "*.json"))
        {
            // The sizes are matched in the raw text, so a scene needs no loading; a new scene file
            // is covered as soon as it is in the folder.
            foreach (System.Text.RegularExpressions.Match m in System.Text.RegularExpressions.Regex.Matches(File.ReadAllText(file), "\"FontSize\":\\s*([0-9.]+)"))
            {
                // Parsing with the invariant culture reads 14.5 alike on machines that use a
                // decimal comma.
                var row = (Path.GetFileName(file), float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
                // A size used many times in one scene gives one test case.
                if (seen.Add(row))
                    data.Add(row.Item1, row.Item2);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AuthoredFontSizes))]
    public void Authored_text_is_at_least_14_px_high_in_a_480_by_320_window_and_as_authored_at_1280_by_720(string scene, float fontSize)
    {
        Assert.True(UiLayout.TextHeight(fontSize, 480, 320) >= 14f, $"text of size {fontSize} in {scene} is under 14 px at 480 x 320");
        // At 1280 by 720 the scale is 1, so a size of 20 stays 20 and one of 12 is raised to 14.
        Assert.Equal(Math.Max(14f, fontSize), UiLayout.TextHeight(fontSize, 1280, 720), 3);
        Assert.True(UiLayout.TextHeight(fontSize, 720, 1280) >= 14f);
    }

    [Fact]
    public void Text_grows_with_the_window_above_the_floor()
    {
        // Scaled by either side, 26 would fall below 14 (about 9.8 by width, 11.6 by height), so
        // the floor applies. Doubling both sides gives 52, and a size of 0 stays 0 instead of
        // being raised.
        Assert.Equal(14f, UiLayout.TextHeight(26f, 480, 320), 3);
        Assert.Equal(26f * 2f, UiLayout.TextHeight(26f, 2560, 1440), 3);
        Assert.Equal(0f, UiLayout.TextHeight(0f, 480, 320));
    }

    [Fact]
    public void Elements_are_drawn_by_order_and_keep_the_hierarchy_order_among_equals()
    {
        using var engine = new Engine(new EngineOptions { Log = new Log { Console = null } });
        var a = Element(engine, "a", 0);
        var b = Element(engine, "b", 2);
        var c = Element(engine, "c", 0);
        var d = Element(engine, "d", 1);
        var e = Element(engine, "e", 0);
        var list = new List<UiElement> { a, b, c, d, e };

        // The sort must be stable: a, c and e share order 0 and keep their sequence, while d (1)
        // and b (2) move behind them. List.Sort does not promise that.
        SceneWalker.SortByOrder(list);

        Assert.Equal(new UiElement[] { a, c, e, d, b }, list);
    }

    private static UiImage Element(Engine engine, string name, int order)
    {
        var image = new SceneObject(engine, name).AddComponent<UiImage>();
        image.Order = order;
        return image;
    }
}
