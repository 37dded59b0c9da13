namespace HostEngine.Physics;

/// <summary>The primitive of a shape in the physics world.</summary>
internal enum PhysicsShapeKind
{
    Sphere,
    Capsule,
    Box,
}
