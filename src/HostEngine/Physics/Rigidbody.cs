using System.Numerics;

namespace HostEngine;

/// <summary>
/// A rigid body for the colliders of its object and of its descendants that have no body of
/// their own. Kinematic bodies follow their transforms; dynamic bodies write their pose back.
/// </summary>
public sealed class Rigidbody : Component
{
    [Authored]
    public bool IsKinematic;

    [Authored]
    public float Mass = 1f;

    [Authored]
    public bool UseGravity = true;

    public Vector3 Velocity { get; set; }

    /// <summary>A continuous force for the next physics step: its effect depends on the mass.</summary>
    public void AddForce(Vector3 force) => _ = force;
}
