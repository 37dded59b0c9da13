using System.Numerics;
using HostEngine.Ui;

namespace Salvo.Hud;

/// <summary>
/// Where the marker of something off the view goes: on the view's border, on the line from the
/// view's centre toward the thing, pointing along that line. A thing behind the camera has no
/// point on the screen; its marker goes the way one would turn to face it, which its offset
/// along the camera's right and up axes tells.
/// </summary>
public readonly record struct EdgeMarkerPlacement(bool OnScreen, Vector2 Position, Vector2 Direction)
{
    /// <summary>Where the marker goes.</summary>
    /// <param name="screenPoint">The point as the camera's <c>WorldToScreenPoint</c> gives it: pixels from the bottom left, depth in Z (not above 0, or NaN, behind the camera).</param>
    /// <param name="sideways">The point's offset from the camera along the camera's right and up axes; read only for a point behind.</param>
    /// <param name="view">The part of the screen the field shows in, in pixels.</param>
    /// <param name="inset">How far inside the view's border the marker's centre stays, in pixels.</param>
    public static EdgeMarkerPlacement Of(Vector3 screenPoint, Vector2 sideways, UiRect view, float inset)
    {
        var centre = view.Center;
        var point = new Vector2(screenPoint.X, screenPoint.Y);
        var inFront = screenPoint.Z > 0f && float.IsFinite(point.X) && float.IsFinite(point.Y);
        if (inFront && view.Contains(point))
            return new EdgeMarkerPlacement(true, point, Vector2.Zero);

        // On the screen a right and up offset shows as right and up, scaled alike on both axes,
        // so a point behind is marked where its mirror image in front of the camera would be.
        var toward = inFront ? point - centre : sideways;
        if (!(toward.LengthSquared() > 1e-12f) || !float.IsFinite(toward.X) || !float.IsFinite(toward.Y))
            toward = -Vector2.UnitY;
        var direction = Vector2.Normalize(toward);

        var halfWidth = MathF.Max(0f, view.Width / 2f - inset);
        var halfHeight = MathF.Max(0f, view.Height / 2f - inset);
        var reach = MathF.Min(
            MathF.Abs(direction.X) > 1e-6f ? halfWidth / MathF.Abs(direction.X) : float.PositiveInfinity,
            MathF.Abs(direction.Y) > 1e-6f ? halfHeight / MathF.Abs(direction.Y) : float.PositiveInfinity);
        return new EdgeMarkerPlacement(false, centre + direction * reach, direction);
    }
}
