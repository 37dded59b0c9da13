using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Logging;

namespace HostEngine.Rendering;

/// <summary>
/// Draws its object as a plain coloured primitive. By default the shape and size come from the
/// collider on the same object, so content that already has physics only picks a colour; an
/// explicit <see cref="Shape"/> uses the size fields here instead. The object's world transform
/// (scale included) applies on top.
/// </summary>
public sealed class ShapeRenderer : Behaviour
{
    [Authored]
    public ShapeKind Shape = ShapeKind.FromCollider;

    [Authored]
    public UiColor Color = new(0.8f, 0.8f, 0.8f);

    /// <summary>Full extent of a box; X and Z of a plane.</summary>
    [Authored]
    public Vector3 Size = Vector3.One;

    [Authored]
    public float Radius = 0.5f;

    /// <summary>A capsule's length end to end, caps included.</summary>
    [Authored]
    public float Height = 2f;

    /// <summary>Offset in the object's frame; ignored when the shape comes from the collider, which has its own.</summary>
    [Authored]
    public Vector3 Center;

    /// <summary>Turn of the shape in the object's frame, e.g. to lay a capsule along forward.</summary>
    [Authored]
    public Quaternion Rotation = Quaternion.Identity;

    /// <summary>Drawn at full brightness without shading: flames, jets, blasts.</summary>
    [Authored]
    public bool Glow;

    /// <summary>
    /// A colour laid over <see cref="Color"/> for a moment (a hit flash): its alpha is how much of
    /// it shows, 0 for none. Set by code, never authored, and it leaves the shape's own alpha alone.
    /// </summary>
    public UiColor Tint = new(1f, 1f, 1f, 0f);

    private bool _warnedNoCollider;

    /// <summary>The colour drawn now: <see cref="Color"/> with <see cref="Tint"/> mixed in, at the shape's own alpha.</summary>
    public UiColor DrawnColor
    {
        get
        {
            var k = Math.Clamp(Tint.A, 0f, 1f);
            if (k <= 0f)
                return Color;
            var c = Color;
            return new UiColor(c.R + (Tint.R - c.R) * k, c.G + (Tint.G - c.G) * k, c.B + (Tint.B - c.B) * k, c.A);
        }
    }

    /// <summary>What to draw in the object's local frame; false when there is nothing to draw.</summary>
    public bool TryGetGeometry(out ShapeGeometry geometry)
    {
        if (Shape != ShapeKind.FromCollider)
        {
            geometry = new ShapeGeometry(Shape, Center, Rotation, Size, Radius, Height);
            return true;
        }

        if (SceneObject.GetComponent<IShapeSource>() is { } source && source.TryGetDrawnShape(out geometry))
            return true;

        // Once is enough: the content is wrong, not the frame.
        if (!_warnedNoCollider)
        {
            _warnedNoCollider = true;
            SceneObject.Graph.Service<Log>().Warning($"ShapeRenderer on '{SceneObject.Name}' takes its shape from the collider, but the object has none; nothing is drawn.");
        }

        geometry = default;
        return false;
    }
}
