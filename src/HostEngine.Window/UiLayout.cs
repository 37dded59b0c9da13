using HostEngine.Ui;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// Where a UI element lands in the window, as raylib draws: the canvas places it in pixels from
/// the bottom left (see <see cref="UiCanvas"/>), and this turns that into a rectangle from the top left.
/// </summary>
internal static class UiLayout
{
    public const float MinimumTextHeight = UiCanvas.MinimumTextHeight;

    public static float Scale(int screenWidth, int screenHeight) => UiCanvas.Scale(screenWidth, screenHeight);

    /// <summary>The drawn height in pixels of text of <paramref name="fontSize"/> UI units: scaled with the canvas, but never below <see cref="MinimumTextHeight"/>.</summary>
    public static float TextHeight(float fontSize, int screenWidth, int screenHeight) => UiCanvas.TextHeight(fontSize, screenWidth, screenHeight);

    public static float TextHeight(UiElement element, float fontSize, int screenWidth, int screenHeight) =>
        UiCanvas.TextHeight(element, fontSize, screenWidth, screenHeight);

    public static Rectangle Place(UiElement element, int screenWidth, int screenHeight)
    {
        var r = UiCanvas.Place(element, screenWidth, screenHeight);
        return new Rectangle(r.X, Math.Max(1, screenHeight) - r.Y - r.Height, r.Width, r.Height);
    }
}
