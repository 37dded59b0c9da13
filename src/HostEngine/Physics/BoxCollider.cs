/*
 * Gives a collider a box whose edges follow its object's scale.
 */
using System.Numerics;
using HostEngine.Content;
using Jitter2.Collision.Shapes;

namespace HostEngine.Physics;

public sealed class BoxCollider : Collider
{
    [Authored]
    [ContentRange(ContentLimits.MinSize, ContentLimits.MaxSize)]
    public Vector3 Size = Vector3.One;

    internal override RigidBodyShape CreateBaseShape(Vector3 scale)
    {
        // A mirrored scale counts as positive: size 2 at -3 gives 6.
        var s = Vector3.Abs(Size * scale);
        return new BoxShape(MathF.Max(MinSize, s.X), MathF.Max(MinSize, s.Y), MathF.Max(MinSize, s.Z));
    }
}
