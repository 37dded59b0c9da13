using System.Numerics;
using Jitter2.Collision.Shapes;

namespace HostEngine;

public sealed class SphereCollider : Collider
{
    [Authored]
    [ContentRange(ContentLimits.MinSize, ContentLimits.MaxSize)]
    public float Radius = 0.5f;

    internal override RigidBodyShape CreateBaseShape(Vector3 scale)
    {
        var s = MaxAbs(MaxAbs(scale.X, scale.Y), scale.Z);
        return new SphereShape(MathF.Max(MinSize, Radius * s));
    }
}
