using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;

namespace HostEngine.Physics;

/// <summary>
/// A rigid body for the colliders of its object and of its descendants that have no body of
/// their own. Kinematic bodies follow their transforms; dynamic bodies write their pose back.
/// <see cref="IsKinematic"/>, <see cref="Mass"/>, <see cref="UseGravity"/> and <see cref="Friction"/>
/// may change at any time and apply from the next physics step; a body switched to dynamic starts
/// from its pose, at rest (forces added in the same step still act).
/// </summary>
public sealed class Rigidbody : Component
{
    /// <summary>
    /// Rough enough that a thrown body lands and stops within a few metres instead of sliding on
    /// across the field; there is no drag in the air, so a force still gives exactly force × step / mass.
    /// </summary>
    public const float DefaultFriction = 0.6f;

    [Authored(nameof(IsKinematic))]
    private bool _isKinematic;

    [Authored(nameof(Mass))]
    [ContentRange(ContentLimits.MinSize, ContentLimits.Magnitude)]
    private float _mass = 1f;

    [Authored(nameof(UseGravity))]
    private bool _useGravity = true;

    [Authored(nameof(Friction))]
    [ContentRange(0, 100)]
    private float _friction = DefaultFriction;

    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            Touch();
        }
    }

    public float Mass
    {
        get => _mass;
        set
        {
            _mass = value;
            Touch();
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            Touch();
        }
    }

    /// <summary>Coefficient of friction against what the body touches: 0 slides freely; negative counts as 0.</summary>
    public float Friction
    {
        get => _friction;
        set
        {
            _friction = value;
            Touch();
        }
    }

    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // What the physics world keeps for this body; made by the world the first time it sees it.
    internal BodyState? State;

    // Asked for by AddForce, spent by the next physics step.
    internal Vector3 PendingForce;
    internal Vector3 PendingVelocityChange;

    // Tells the world's record that a setting or a force needs a look at the next step.
    private void Touch()
    {
        if (State is { } state)
            state.Touched = true;
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => State?.Body is { } body ? (Vector3)body.Velocity : _velocity;
        set
        {
            _velocity = value;
            if (State?.Body is not { } body)
                return;
            body.Velocity = value;
            body.SetActivationState(true);
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => State?.Body is { } body ? (Vector3)body.AngularVelocity : _angularVelocity;
        set
        {
            _angularVelocity = value;
            if (State?.Body is not { } body)
                return;
            body.AngularVelocity = value;
            body.SetActivationState(true);
        }
    }

    /// <summary>True while the body takes part in the physics world.</summary>
    public bool IsInWorld => State?.Body is not null;

    /// <summary>
    /// A continuous force for the next physics step: its effect depends on the mass. Kinematic
    /// bodies ignore forces; forces added before a switch to dynamic in the same step still act.
    /// </summary>
    public void AddForce(Vector3 force) => AddForce(force, ForceMode.Force);

    public void AddForce(Vector3 force, ForceMode mode)
    {
        if (!float.IsFinite(force.X) || !float.IsFinite(force.Y) || !float.IsFinite(force.Z))
            return;
        Touch();
        switch (mode)
        {
            case ForceMode.Force:
                PendingForce += force;
                break;
            case ForceMode.Acceleration:
                PendingForce += force * SafeMass;
                break;
            case ForceMode.Impulse:
                PendingVelocityChange += force / SafeMass;
                break;
            default:
                PendingVelocityChange += force;
                break;
        }
    }

    internal float SafeFriction => SafeFrictionOf(Friction);

    internal static float SafeFrictionOf(float friction) => float.IsFinite(friction) ? MathF.Max(0f, friction) : DefaultFriction;

    internal float SafeMass => Mass > 1e-4f && float.IsFinite(Mass) ? Mass : 1e-4f;

    internal Vector3 StoredVelocity => _velocity;

    internal Vector3 StoredAngularVelocity => _angularVelocity;
}
