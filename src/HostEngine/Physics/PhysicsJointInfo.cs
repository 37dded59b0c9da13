using System.Numerics;

namespace HostEngine.Physics;

/// <summary>
/// One ragdoll joint of the physics world: the ids of its two bodies, its anchor and axis in the
/// world as it entered (its rest pose) and its limits in degrees as the world applies them.
/// </summary>
internal readonly record struct PhysicsJointInfo(
    long BodyId,
    long ConnectedBodyId,
    Vector3 Anchor,
    Vector3 Axis,
    float SwingDegrees,
    float TwistDegrees);
