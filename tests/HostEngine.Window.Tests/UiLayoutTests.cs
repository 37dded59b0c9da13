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

        Assert.Equal((canvas.X, h - canvas.Y - canvas.Height, canvas.Width, canvas.Height), (rect.X, rect.Y, rect.Width, rect.Height));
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
