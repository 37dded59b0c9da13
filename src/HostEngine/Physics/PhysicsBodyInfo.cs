using System.Numerics;
using HostEngine.Core;

namespace HostEngine.Physics;

/// <summary>
/// One body of the physics world as it stands now, for diagnostics and for tools that rebuild the
/// same bodies elsewhere. <see cref="Source"/> is the <see cref="Rigidbody"/> or, for a collider
/// with no rigid body, the <see cref="Collider"/>; <see cref="Id"/> stays the same while it is in
/// the world. Its shapes are <see cref="ShapeCount"/> entries of the snapshot's shapes from
/// <see cref="FirstShape"/> on; <see cref="PendingForce"/> is the force waiting for the next step.
/// </summary>
internal readonly record struct PhysicsBodyInfo(
    long Id,
    Component Source,
    PhysicsMotion Motion,
    Vector3 Position,
    Quaternion Orientation,
    Vector3 Velocity,
    Vector3 AngularVelocity,
    float Mass,
    float Friction,
    float Restitution,
    bool UseGravity,
    float LinearDamping,
    float AngularDamping,
    Vector3 PendingForce,
    int FirstShape,
    int ShapeCount);
