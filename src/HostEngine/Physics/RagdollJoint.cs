using HostEngine.Content;
using HostEngine.Core;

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
    [ContentRange(0, 180)]
    public float SwingLimit = 45f;

    [Authored]
    [ContentRange(0, 180)]
    public float TwistLimit = 30f;

    // What the physics world keeps for this joint; made by the world the first time it sees it.
    internal JointState? State;

    /// <summary>True while the joint holds its two bodies together in the physics world.</summary>
    public bool IsInWorld => State?.Socket is not null;

    internal float SafeSwingLimit => Math.Clamp(float.IsFinite(SwingLimit) ? SwingLimit : 45f, 1f, 179f);

    internal float SafeTwistLimit => Math.Clamp(float.IsFinite(TwistLimit) ? TwistLimit : 30f, 0f, 179f);
}
