using HostEngine.Content;
using HostEngine.Core;
using Jitter2.Dynamics.Constraints;

namespace HostEngine.Physics;

/// <summary>
/// Holds this object's body to <see cref="ConnectedBody"/> at this object's origin, with limits in
/// degrees: the swing is a cone about this object's up axis and the twist turns about that axis.
/// The two bodies do not collide with each other while the joint holds. The pose at the moment
/// the joint enters the world is its rest pose.
/// </summary>
public sealed class RagdollJoint : Component
{
    [Authored]
    public Rigidbody? ConnectedBody;

    [Authored]
    public float SwingLimit = 45f;

    [Authored]
    public float TwistLimit = 30f;

    // ---- physics world state, owned by PhysicsWorld ----
    internal bool PhysicsPending;
    internal Rigidbody? JointBody;
    internal Rigidbody? JointConnected;
    internal BallSocket? Socket;
    internal ConeLimit? Cone;
    internal TwistAngle? Twist;

    /// <summary>True while the joint holds its two bodies together in the physics world.</summary>
    public bool IsInWorld => Socket is not null;
}
