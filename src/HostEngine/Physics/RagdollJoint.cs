namespace HostEngine;

/// <summary>Holds this object's body to <see cref="ConnectedBody"/> at this object's origin, with limits in degrees.</summary>
public sealed class RagdollJoint : Component
{
    [Authored]
    public Rigidbody? ConnectedBody;

    [Authored]
    public float SwingLimit = 45f;

    [Authored]
    public float TwistLimit = 30f;
}
