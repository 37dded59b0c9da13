using System.Numerics;
using HostEngine.Content;
using Jitter2.Collision.Shapes;

namespace HostEngine.Physics;

/// <summary>A capsule along the object's up axis; <see cref="Height"/> is end to end, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    [Authored]
    [ContentRange(ContentLimits.MinSize, ContentLimits.MaxSize)]
    public float Radius = 0.5f;

    [Authored]
    [ContentRange(ContentLimits.MinSize, ContentLimits.MaxSize)]
    public float Height = 2f;

    internal override RigidBodyShape CreateBaseShape(Vector3 scale)
    {
        var radius = MathF.Max(MinSize, Radius * MaxAbs(scale.X, scale.Z));
        var straight = Height * MathF.Abs(scale.Y) - 2f * radius;

        // A capsule shorter than its two caps is a sphere, as it would be drawn.
        return straight > MinSize ? new CapsuleShape(radius, straight) : new SphereShape(radius);
    }
}
