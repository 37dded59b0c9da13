using HostEngine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace HostEngine.Physics;

/// <summary>
/// What the physics world keeps for one <see cref="Rigidbody"/>: its Jitter2 body while it is in
/// the world, the settings that body was last given, its place in the write-back order and the
/// colliders and joints it carries. Made once per component and kept across leaving and
/// re-entering the world, so that the component keeps its place in the order.
/// </summary>
internal sealed class BodyState
{
    internal BodyState(Rigidbody component)
    {
        Component = component;
        Transform = component.Transform;
    }

    public Rigidbody Component { get; }

    // Kept here, not looked up through the component, because every step reads it for every body.
    public Transform Transform { get; }

    public JBody? Body;
    public bool Pending;
    public long Id;
    public int Depth;
    public bool Kinematic;
    public float Mass;
    public bool Gravity;
    public float Friction;
    public long SyncedStamp;
    public bool KinematicMoving;

    /// <summary>Set by the component when a setting was assigned or a force added; cleared by the step that looked.</summary>
    public bool Touched;
    public readonly List<ColliderState> Colliders = new();
    public readonly List<JointState> Joints = new();
    /// <summary>
    /// The Jitter2 bodies joined to this one, which it never collides with; also handed to the
    /// body as its tag, where the broad-phase filter finds them (null while there are none).
    /// </summary>
    public readonly List<JBody> JointedBodies = new();

    public void Join(JBody other)
    {
        JointedBodies.Add(other);
        TagJointed();
    }

    public void Unjoin(JBody other)
    {
        JointedBodies.Remove(other);
        TagJointed();
    }

    public void TagJointed()
    {
        if (Body is { } body)
            body.Tag = JointedBodies.Count == 0 ? null : JointedBodies.ToArray();
    }
}
