namespace HostEngine.Physics;

/// <summary>How <see cref="Rigidbody.AddForce(System.Numerics.Vector3, ForceMode)"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, acting over the next physics step: the change of velocity is force × step / mass.</summary>
    Force,

    /// <summary>An impulse: the change of velocity is impulse / mass, at once.</summary>
    Impulse,

    /// <summary>A change of velocity regardless of mass.</summary>
    VelocityChange,

    /// <summary>An acceleration acting over the next physics step, regardless of mass.</summary>
    Acceleration,
}
