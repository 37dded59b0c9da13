using System.Numerics;
using HostEngine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace HostEngine.Physics;

/// <summary>
/// What the physics world keeps for one <see cref="Collider"/>: its shape and the body it moves
/// with, or the body of its own when it moves with none, and, for a trigger volume, what it
/// overlapped after the last step.
/// </summary>
internal sealed class ColliderState
{
    internal ColliderState(Collider component)
    {
        Component = component;
        Transform = component.Transform;
    }

    public Collider Component { get; }

    public Transform Transform { get; }

    public bool Pending;
    public bool InWorld;
    public long Id;
    public BodyState? Owner;
    public RigidBodyShape? Shape;

    /// <summary>The turn of the shape in its body's frame, as it was built.</summary>
    public Quaternion ShapeRotation = Quaternion.Identity;

    /// <summary>The body of a collider that moves with no rigid body: static until its transform first moves, kinematic from then on.</summary>
    public JBody? OwnBody;
    public long OwnStamp;
    public bool OwnMoving;

    public bool IsTrigger;
    public List<ColliderState>? Inside;
    public List<ColliderState>? Now;
    public JBoundingBox Box;
    public JVector Position;
    public JQuaternion Orientation;
}
