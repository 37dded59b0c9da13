using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Rendering;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HostEngine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest enabled <see cref="Rigidbody"/> on
/// its object or up its parents and moves with that body; with none it is static and follows its
/// transform whenever that moves. Sizes, <see cref="Center"/>, <see cref="IsTrigger"/> and the
/// offset from its body are read when the collider enters the world (enabled, activated,
/// re-parented, or its body came or went); re-enable it to apply later edits.
/// A trigger volume exerts no contact response and reports each collider that starts to overlap
/// it through <see cref="ITriggerHandler.OnTriggerEntered"/> on the components of its object, after the
/// physics step; colliders of its own body are not reported.
/// </summary>
public abstract class Collider : Behaviour, IShapeSource
{
    bool IShapeSource.TryGetDrawnShape(out ShapeGeometry geometry)
    {
        switch (this)
        {
            case BoxCollider box:
                geometry = new ShapeGeometry(ShapeKind.Box, box.Center, Quaternion.Identity, box.Size, 0f, 0f);
                return true;
            case SphereCollider sphere:
                geometry = new ShapeGeometry(ShapeKind.Sphere, sphere.Center, Quaternion.Identity, Vector3.Zero, sphere.Radius, 0f);
                return true;
            case CapsuleCollider capsule:
                geometry = new ShapeGeometry(ShapeKind.Capsule, capsule.Center, Quaternion.Identity, Vector3.Zero, capsule.Radius, capsule.Height);
                return true;
        }

        geometry = default;
        return false;
    }

    [Authored]
    public bool IsTrigger;

    [Authored]
    [ContentRange(-ContentLimits.MaxSize, ContentLimits.MaxSize)]
    public Vector3 Center;

    /// <summary>
    /// Coefficient of friction of a static collider (one with no body): 0 slides freely. Colliders
    /// that move with a body take the body's <see cref="Rigidbody.Friction"/>.
    /// </summary>
    [Authored]
    [ContentRange(0, 100)]
    public float Friction = Rigidbody.DefaultFriction;

    /// <summary>Left out of ray casts.</summary>
    [Authored]
    public bool IgnoreRaycast;

    // What the physics world keeps for this collider; made by the world the first time it sees it.
    internal ColliderState? State;

    /// <summary>The rigid body this collider moves with; none for static colliders.</summary>
    public Rigidbody? AttachedRigidbody => State is { InWorld: true, Owner: { } owner } ? owner.Component : null;

    /// <summary>The Jitter2 shape in the collider's own frame with its lossy scale applied.</summary>
    internal abstract RigidBodyShape CreateBaseShape(Vector3 scale);

    internal RigidBodyShape CreateShape(Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var shape = CreateBaseShape(scale);
        var translation = offset + Vector3.Transform(Center * scale, rotation);
        if (translation.LengthSquared() < 1e-12f && MathF.Abs(rotation.W) > 0.999999f)
            return shape;
        return new TransformedShape(shape, translation, JMatrix.CreateFromQuaternion(rotation));
    }

    internal static float MaxAbs(float a, float b) => MathF.Max(MathF.Abs(a), MathF.Abs(b));

    internal const float MinSize = 1e-4f;
}
