using System.Numerics;

namespace HostEngine;

/// <summary>A collision shape on a scene object; with no rigid body up its hierarchy it is static.</summary>
public abstract class Collider : Behaviour
{
    [Authored]
    public bool IsTrigger;

    [Authored]
    public Vector3 Center;

    /// <summary>Left out of ray casts.</summary>
    [Authored]
    public bool IgnoreRaycast;
}
