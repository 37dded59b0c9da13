/*
 * Flattens the registry's bodies, shapes and joints into a snapshot's three lists, which are
 * cleared and refilled on each call. A body entry finds its shapes by a start index and a count
 * into the shared shape list, so its shapes are added in one run just before it. Loose colliders
 * come last, each as an entry of its own with zero mass and no pending force.
 */
using System.Numerics;
using HostEngine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace HostEngine.Physics;

/// <summary>Writes what the registry holds into a <see cref="PhysicsSnapshot"/>.</summary>
internal static class WorldDescription
{
    public static void Fill(BodyRegistry registry, PhysicsSnapshot into)
    {
        into.Clear();
        var bodies = registry.Bodies;
        for (var i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            // With 5 shapes already listed and three colliders here, one of them a trigger, the
            // body gets start 5 and count 2. The count comes from the list's growth because
            // skipped colliders add nothing.
            var first = into.Shapes.Count;
            for (var k = 0; k < rb.Colliders.Count; k++)
            {
                var c = rb.Colliders[k];
                if (!c.IsTrigger && c.Shape is not null)
                    into.Shapes.Add(Describe(c));
            }

            into.Bodies.Add(Describe(rb.Id, rb.Component, rb.Body!, rb.Component.SafeMass, rb.Component.PendingForce, first, into.Shapes.Count - first));
            for (var k = 0; k < rb.Joints.Count; k++)
            {
                var j = rb.Joints[k];
                // Only the joint's own body writes it, so a joint that the connected body lists
                // too appears once.
                if (ReferenceEquals(j.Body, rb))
                    into.Joints.Add(new PhysicsJointInfo(rb.Id, j.Connected!.Id, j.Anchor, j.Axis, j.Swing, j.TwistDegrees));
            }
        }

        var loose = registry.Loose;
        for (var i = 0; i < loose.Count; i++)
        {
            var c = loose[i];
            var first = into.Shapes.Count;
            into.Shapes.Add(Describe(c));
            into.Bodies.Add(Describe(c.Id, c.Component, c.OwnBody!, 0f, Vector3.Zero, first, 1));
        }
    }

    private static PhysicsBodyInfo Describe(long id, Component source, JBody body, float mass, Vector3 pendingForce, int firstShape, int shapeCount)
    {
        var motion = body.MotionType switch
        {
            MotionType.Dynamic => PhysicsMotion.Dynamic,
            MotionType.Kinematic => PhysicsMotion.Kinematic,
            _ => PhysicsMotion.Static,
        };
        var (linear, angular) = body.Damping;
        return new PhysicsBodyInfo(
            id, source, motion, body.Position, body.Orientation, body.Velocity, body.AngularVelocity,
            mass, body.Friction, body.Restitution, body.AffectedByGravity, linear, angular,
            pendingForce, firstShape, shapeCount);
    }

    private static PhysicsShapeInfo Describe(ColliderState c)
    {
        var shape = c.Shape!;
        var offset = false;
        var translation = Vector3.Zero;
        // An offset shape arrives wrapped. One layer is taken off so the switch below sees the
        // primitive; the rotation comes from the collider.
        if (shape is TransformedShape transformed)
        {
            offset = true;
            translation = transformed.Translation;
            shape = transformed.OriginalShape;
        }

        // Measures a kind does not use stay zero. An unlisted kind throws out of Fill, leaving the
        // snapshot partly filled.
        return shape switch
        {
            SphereShape sphere => new PhysicsShapeInfo(PhysicsShapeKind.Sphere, sphere.Radius, 0f, Vector3.Zero, offset, translation, c.ShapeRotation),
            CapsuleShape capsule => new PhysicsShapeInfo(PhysicsShapeKind.Capsule, capsule.Radius, capsule.Length, Vector3.Zero, offset, translation, c.ShapeRotation),
            BoxShape box => new PhysicsShapeInfo(PhysicsShapeKind.Box, 0f, 0f, box.Size, offset, translation, c.ShapeRotation),
            _ => throw new InvalidOperationException($"A shape of kind {shape.GetType().Name} has no description."),
        };
    }
}
