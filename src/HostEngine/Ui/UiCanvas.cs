using System.Numerics;
using HostEngine.Core;

namespace HostEngine.Ui;

/// <summary>
/// Where UI elements land on the screen. UI units are pixels of a 1280 × 720 reference screen;
/// the canvas scales them by whichever of the window's width or height is the tighter fit, so a
/// layout made for the reference stays whole inside a window of any shape. Elements at the top of
/// the UI are anchored inside the screen less a safe margin; an element whose parent is an element
/// too is anchored inside its parent's rectangle. Every element is centred on its anchored point
/// and sized by its <see cref="UiElement.Size"/> times its object's scale; its anchored position
/// is in its parent's space, so it grows with the parents' scale (not with its own), as a child's
/// place does under a scaled parent anywhere in the scene.
/// </summary>
public static class UiCanvas
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    /// <summary>Kept clear at every edge of the screen, in UI units (notches, rounded corners).</summary>
    public const float SafeMargin = 16f;

    /// <summary>Pixels per UI unit. Never zero, so nothing divides by it badly in a minimised window.</summary>
    public static float Scale(int screenWidth, int screenHeight) =>
        Math.Max(1e-3f, Math.Min(Math.Max(1, screenWidth) / ReferenceWidth, Math.Max(1, screenHeight) / ReferenceHeight));

    /// <summary>The screen less the safe margin, in pixels from the bottom left.</summary>
    public static UiRect SafeArea(int screenWidth, int screenHeight)
    {
        var w = Math.Max(1, screenWidth);
        var h = Math.Max(1, screenHeight);
        var margin = Math.Min(SafeMargin * Scale(w, h), Math.Min(w, h) / 4f);
        return new UiRect(margin, margin, w - 2 * margin, h - 2 * margin);
    }

    public static UiRect Place(UiElement element, ScreenInfo screen) => Place(element, screen.Width, screen.Height);

    public static UiRect Place(UiElement element, int screenWidth, int screenHeight)
    {
        var scale = Scale(screenWidth, screenHeight);
        var parent = ParentRect(element, screenWidth, screenHeight);
        var objectScale = element.Transform.LossyScale;
        var w = element.Size.X * scale * objectScale.X;
        var h = element.Size.Y * scale * objectScale.Y;
        var centre = AnchorPoint(element.Anchor, parent) + element.AnchoredPosition * OffsetScale(element, scale);
        return new UiRect(centre.X - w / 2f, centre.Y - h / 2f, w, h);
    }

    /// <summary>
    /// Moves <paramref name="element"/> so that its centre lands on <paramref name="screenPoint"/>
    /// (pixels from the bottom left): the anchored position is worked out from its parent's rectangle.
    /// </summary>
    public static void MoveTo(UiElement element, Vector2 screenPoint, ScreenInfo screen)
    {
        var scale = OffsetScale(element, Scale(screen.Width, screen.Height));
        var parent = ParentRect(element, screen.Width, screen.Height);
        var offset = screenPoint - AnchorPoint(element.Anchor, parent);

        // Under a parent flattened to nothing on an axis no offset moves the element along it.
        element.AnchoredPosition = new Vector2(scale.X != 0f ? offset.X / scale.X : 0f, scale.Y != 0f ? offset.Y / scale.Y : 0f);
    }

    /// <summary>Pixels per unit of <paramref name="element"/>'s anchored position: the canvas scale times its parents' scale.</summary>
    private static Vector2 OffsetScale(UiElement element, float canvasScale)
    {
        var parentScale = element.Transform.Parent?.LossyScale ?? Vector3.One;
        return new Vector2(canvasScale * parentScale.X, canvasScale * parentScale.Y);
    }

    private static Vector2 AnchorPoint(Vector2 anchor, UiRect rect) =>
        new(rect.X + anchor.X * rect.Width, rect.Y + anchor.Y * rect.Height);

    private static UiRect ParentRect(UiElement element, int screenWidth, int screenHeight)
    {
        for (var t = element.Transform.Parent; t is not null; t = t.Parent)
        {
            var parent = t.SceneObject.GetComponent<UiElement>();
            if (parent is not null)
                return Place(parent, screenWidth, screenHeight);
        }

        return SafeArea(screenWidth, screenHeight);
    }
}
