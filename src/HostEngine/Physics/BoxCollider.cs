using System.Numerics;

namespace HostEngine;

public sealed class BoxCollider : Collider
{
    [Authored]
    public Vector3 Size = Vector3.One;
}
