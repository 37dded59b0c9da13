using System.Numerics;

namespace HostEngine.Physics;

/// <summary>
/// One shape of a body as the physics world built it: the primitive in world units (scale
/// applied) and, when <see cref="IsOffset"/>, its offset and turn in the body's frame.
/// A sphere uses <see cref="Radius"/>; a capsule <see cref="Radius"/> and <see cref="Length"/>
/// (the straight part between its caps); a box <see cref="BoxSize"/> (full extents).
/// </summary>
internal readonly record struct PhysicsShapeInfo(
    PhysicsShapeKind Kind,
    float Radius,
    float Length,
    Vector3 BoxSize,
    bool IsOffset,
    Vector3 Offset,
    Quaternion Rotation);
