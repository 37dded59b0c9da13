using System.Numerics;
using Jitter2.Dynamics.Constraints;

namespace HostEngine.Physics;

/// <summary>What the physics world keeps for one <see cref="RagdollJoint"/>: its two bodies and its Jitter2 constraints while it holds.</summary>
internal sealed class JointState
{
    internal JointState(RagdollJoint component)
    {
        Component = component;
    }

    public RagdollJoint Component { get; }

    public bool Pending;
    public BodyState? Body;
    public BodyState? Connected;
    public BallSocket? Socket;
    public ConeLimit? Cone;
    public TwistAngle? Twist;
    public Vector3 Anchor;
    public Vector3 Axis;
    public float Swing;
    public float TwistDegrees;
}
