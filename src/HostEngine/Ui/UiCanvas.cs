using System.Numerics;
using HostEngine.Core;

namespace HostEngine.Ui;

/// <summary>
/// Where UI elements land on the screen. UI units are pixels of a 1280 × 720 reference screen,
/// and the screen's shorter side always shows <see cref="ReferenceShortSide"/> of them: a wide
/// window sees the reference's 720 units high and more across, while a 4:3 window or a phone
/// held upright sees fewer across (down to 720) and more high, so text and controls keep the size
/// a thumb and an eye need whatever the window's shape. A canvas under <see cref="CompactWidth"/>
/// units across is compact: elements with a <see cref="UiCompact"/> take its place there, and
/// screens laid out in code reflow to it. Elements at the top of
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

    /// <summary>UI units along the screen's shorter side.</summary>
    public const float ReferenceShortSide = 720f;

    /// <summary>A canvas fewer units across than this is compact (see <see cref="IsCompact"/>).</summary>
    public const float CompactWidth = 1000f;

    /// <summary>Text is never drawn shorter than this many pixels, however small the window: below it a phone's text stops reading.</summary>
    public const float MinimumTextHeight = 14f;

    /// <summary>The smallest control a fingertip hits reliably, in pixels.</summary>
    public const float MinimumTapSize = 44f;

    /// <summary>Kept clear at every edge of the screen, in UI units (notches, rounded corners).</summary>
    public const float SafeMargin = 16f;

    /// <summary>Pixels per UI unit. Never zero, so nothing divides by it badly in a minimised window.</summary>
    public static float Scale(int screenWidth, int screenHeight) =>
        Math.Max(1e-3f, Math.Min(Math.Max(1, screenWidth), Math.Max(1, screenHeight)) / ReferenceShortSide);

    /// <summary>The whole screen in UI units: never less than <see cref="ReferenceShortSide"/> either way.</summary>
    public static Vector2 Size(int screenWidth, int screenHeight)
    {
        var scale = Scale(screenWidth, screenHeight);
        return new Vector2(Math.Max(1, screenWidth) / scale, Math.Max(1, screenHeight) / scale);
    }

    /// <summary>The safe area in UI units, as elements at the top of the UI are anchored in it.</summary>
    public static Vector2 SafeSize(int screenWidth, int screenHeight)
    {
        var safe = SafeArea(screenWidth, screenHeight);
        var scale = Scale(screenWidth, screenHeight);
        return new Vector2(safe.Width / scale, safe.Height / scale);
    }

    /// <summary>Too narrow for the reference's landscape layout: a phone upright, a 4:3 or square window.</summary>
    public static bool IsCompact(int screenWidth, int screenHeight) => Size(screenWidth, screenHeight).X < CompactWidth;

    public static bool IsCompact(ScreenInfo screen) => IsCompact(screen.Width, screen.Height);

    /// <summary>
    /// The drawn height in pixels of <paramref name="element"/>'s text of <paramref name="fontSize"/>
    /// UI units (its compact size on a compact canvas): scaled with the canvas, never below
    /// <see cref="MinimumTextHeight"/>.
    /// </summary>
    public static float TextHeight(UiElement element, float fontSize, int screenWidth, int screenHeight)
    {
        if (element.Compact is { Enabled: true, FontSize: > 0f } compact && IsCompact(screenWidth, screenHeight))
            fontSize = compact.FontSize;
        return TextHeight(fontSize, screenWidth, screenHeight);
    }

    public static float TextHeight(float fontSize, int screenWidth, int screenHeight) =>
        fontSize <= 0f ? 0f : Math.Max(MinimumTextHeight, fontSize * Scale(screenWidth, screenHeight));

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
        var (anchor, position, size) = Placement(element, screenWidth, screenHeight);
        var w = size.X * scale * objectScale.X;
        var h = size.Y * scale * objectScale.Y;
        var centre = AnchorPoint(anchor, parent) + position * OffsetScale(element, scale);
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
        var offset = screenPoint - AnchorPoint(Placement(element, screen.Width, screen.Height).Anchor, parent);

        // Under a parent flattened to nothing on an axis no offset moves the element along it.
        var position = new Vector2(scale.X != 0f ? offset.X / scale.X : 0f, scale.Y != 0f ? offset.Y / scale.Y : 0f);
        if (element.Compact is { Enabled: true } compact && IsCompact(screen))
            compact.AnchoredPosition = position;
        else
            element.AnchoredPosition = position;
    }

    /// <summary>The element's own anchor, position and size, or its compact ones on a compact canvas.</summary>
    private static (Vector2 Anchor, Vector2 Position, Vector2 Size) Placement(UiElement element, int screenWidth, int screenHeight)
    {
        if (element.Compact is not { Enabled: true } compact || !IsCompact(screenWidth, screenHeight))
            return (element.Anchor, element.AnchoredPosition, element.Size);
        return (compact.Anchor, compact.AnchoredPosition, compact.Size is { X: > 0f, Y: > 0f } size ? size : element.Size);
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
