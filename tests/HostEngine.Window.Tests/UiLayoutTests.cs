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
    [InlineData(1280, 720, 340f, 418f, 600f, 28f)]
    [InlineData(640, 360, 170f, 209f, 300f, 14f)]
    [InlineData(1920, 1080, 510f, 627f, 900f, 42f)]
    public void The_loading_bar_sits_centred_at_forty_percent_height_and_scales_with_the_window(int w, int h, float x, float y, float width, float height)
    {
        using var engine = new Engine(new EngineOptions { Log = new Log { Console = null } });
        var bar = new SceneObject("Bar").AddComponent<UiProgressBar>();
        bar.Anchor = new Vector2(0.5f, 0.4f);
        bar.Size = new Vector2(600, 28);

        var rect = UiLayout.Place(bar, w, h);

        Assert.Equal((x, y, width, height), (rect.X, rect.Y, rect.Width, rect.Height));
    }

    [Fact]
    public void The_anchored_offset_counts_up_from_the_bottom_in_ui_units()
    {
        using var engine = new Engine(new EngineOptions { Log = new Log { Console = null } });
        var image = new SceneObject("Corner").AddComponent<UiImage>();
        image.Anchor = new Vector2(0f, 0f);
        image.AnchoredPosition = new Vector2(60, 40);
        image.Size = new Vector2(100, 50);

        var rect = UiLayout.Place(image, 2560, 1440);

        // Twice the reference height: offsets and sizes double, so the centre is at (120, 80) from the bottom left.
        Assert.Equal((120f - 100f, 1440f - 80f - 50f, 200f, 100f), (rect.X, rect.Y, rect.Width, rect.Height));
    }

    [Fact]
    public void Elements_are_drawn_by_order_and_keep_the_hierarchy_order_among_equals()
    {
        using var engine = new Engine(new EngineOptions { Log = new Log { Console = null } });
        var a = Element("a", 0);
        var b = Element("b", 2);
        var c = Element("c", 0);
        var d = Element("d", 1);
        var e = Element("e", 0);
        var list = new List<UiElement> { a, b, c, d, e };

        SceneWalker.SortByOrder(list);

        Assert.Equal(new UiElement[] { a, c, e, d, b }, list);
    }

    [Theory]
    [InlineData("Coins: 12", "Coins: 12")]
    [InlineData("<b>Coins</b>: <color=#FFD700>12</color>", "Coins: 12")]
    [InlineData("a < b", "a < b")]
    [InlineData("<size=40>", "")]
    public void Rich_text_tags_are_not_drawn(string text, string shown)
    {
        Assert.Equal(shown, UiDrawer.StripTags(text, new StringBuilder()));
    }

    private static UiImage Element(string name, int order)
    {
        var image = new SceneObject(name).AddComponent<UiImage>();
        image.Order = order;
        return image;
    }
}
