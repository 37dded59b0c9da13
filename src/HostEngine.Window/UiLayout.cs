using HostEngine.Ui;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// Where a UI element lands on the window. UI units are pixels of a 720-pixel-high screen and
/// scale with the window's height, so the layout keeps its proportions when the window is
/// resized; anchors are fractions of the whole window. The element is centred on its anchored
/// point; the rectangle returned is in window pixels from the top left, as raylib draws.
/// </summary>
internal static class UiLayout
{
    public const float ReferenceHeight = 720f;

    public static float Scale(int screenHeight) => Math.Max(1, screenHeight) / ReferenceHeight;

    public static Rectangle Place(UiElement element, int screenWidth, int screenHeight)
    {
        var scale = Scale(screenHeight);
        var w = element.Size.X * scale;
        var h = element.Size.Y * scale;
        var centreX = element.Anchor.X * screenWidth + element.AnchoredPosition.X * scale;
        var centreYFromBottom = element.Anchor.Y * screenHeight + element.AnchoredPosition.Y * scale;
        return new Rectangle(centreX - w / 2f, screenHeight - centreYFromBottom - h / 2f, w, h);
    }
}
