/*
 * Builds a Jitter2 sphere from an authored radius and the scale it is handed.
 */
using System.Numerics;
using HostEngine.Content;
using Jitter2.Collision.Shapes;

namespace HostEngine.Physics;

public sealed class SphereCollider : Collider
{
    [Authored]
    [ContentRange(ContentLimits.MinSize, ContentLimits.MaxSize)]
    public float Radius = 0.5f;

    internal override RigidBodyShape CreateBaseShape(Vector3 scale)
    {
        // The largest axis wins: radius 0.5 at scale (1, 3, 2) gives 1.5.
        var s = MaxAbs(MaxAbs(scale.X, scale.Y), scale.Z);
        return new SphereShape(MathF.Max(MinSize, Radius * s));
    }
}
