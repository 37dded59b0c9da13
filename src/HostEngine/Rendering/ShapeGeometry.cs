using System.Numerics;

namespace HostEngine.Rendering;

/// <summary>
/// A drawable primitive in its object's local frame: <see cref="Center"/> and <see cref="Rotation"/>
/// place it, <see cref="Size"/> is a box's or plane's full extent, <see cref="Radius"/> and
/// <see cref="Height"/> size spheres and capsules (height end to end, along local up).
/// </summary>
public readonly record struct ShapeGeometry(ShapeKind Kind, Vector3 Center, Quaternion Rotation, Vector3 Size, float Radius, float Height)
{
    /// <summary>The inner edge of a <see cref="ShapeKind.Ring"/> as a share of its outer radius.</summary>
    public const float RingHole = 0.8f;
}
