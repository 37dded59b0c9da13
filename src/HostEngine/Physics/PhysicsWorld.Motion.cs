using System.Numerics;
using HostEngine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace HostEngine.Physics;

// Moving bodies between the scene and the world around a step: kinematic bodies follow their
// transforms, forces act, static colliders follow, dynamic bodies write their pose back.
public sealed partial class PhysicsWorld
{
    private void PrepareBody(Rigidbody rb, float dt)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        if (rb.IsKinematic != rb.BodyKinematic)
            SwitchMotion(rb, body, t);
        if (rb.UseGravity != rb.BodyGravity)
        {
            rb.BodyGravity = rb.UseGravity;
            body.AffectedByGravity = rb.UseGravity;
            body.SetActivationState(true);
        }

        if (rb.Friction != rb.BodyFriction)
        {
            rb.BodyFriction = rb.Friction;
            body.Friction = rb.SafeFriction;
        }

        if (rb.Mass != rb.BodyMass)
        {
            rb.BodyMass = rb.Mass;
            body.SetMassInertia(rb.SafeMass);
        }

        var stamp = t.WorldChangeStamp;
        if (rb.BodyKinematic)
        {
            rb.PendingForce = Vector3.Zero;
            rb.PendingVelocityChange = Vector3.Zero;
            if (stamp != rb.SyncedStamp)
            {
                rb.SyncedStamp = stamp;
                MoveKinematic(rb, body, t.Position, t.Rotation, dt);
            }
            else if (rb.KinematicMoving)
            {
                rb.KinematicMoving = false;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }

            return;
        }

        if (stamp != rb.SyncedStamp)
        {
            // Someone placed a dynamic body by hand: it goes on from there.
            rb.SyncedStamp = stamp;
            body.Position = t.Position;
            body.Orientation = t.Rotation;
            body.SetActivationState(true);
        }

        if (rb.PendingForce != Vector3.Zero || rb.PendingVelocityChange != Vector3.Zero)
        {
            var dv = rb.PendingForce * (dt / rb.SafeMass) + rb.PendingVelocityChange;
            rb.PendingForce = Vector3.Zero;
            rb.PendingVelocityChange = Vector3.Zero;
            body.Velocity = (Vector3)body.Velocity + dv;
            body.SetActivationState(true);
        }
    }

    private static void SwitchMotion(Rigidbody rb, JBody body, Transform t)
    {
        rb.BodyKinematic = rb.IsKinematic;
        rb.KinematicMoving = false;
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.SyncedStamp = -1;
            return;
        }

        // Let go from where the transform stands now, at rest: a kinematic body's motion is its
        // animation's, not momentum of its own, so a ragdoll flies by its toss alone and a walk
        // cycle's swing does not fling it metres farther.
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.MotionType = MotionType.Dynamic;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.SetMassInertia(rb.SafeMass);
        rb.BodyMass = rb.Mass;
        body.SetActivationState(true);
        rb.SyncedStamp = t.WorldChangeStamp;
    }

    private static void MoveKinematic(Rigidbody rb, JBody body, Vector3 target, Quaternion targetRotation, float dt)
    {
        Vector3 current = body.Position;
        Quaternion currentRotation = body.Orientation;
        var delta = target - current;
        if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            body.Position = target;
            body.Orientation = targetRotation;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.KinematicMoving = false;
            return;
        }

        // Moved by velocity over the step, so that dynamic bodies in the way get pushed.
        body.Velocity = delta / dt;
        body.AngularVelocity = AngularVelocity(currentRotation, targetRotation, dt);
        body.SetActivationState(true);
        rb.KinematicMoving = true;
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> over <paramref name="dt"/>, the short way.</summary>
    internal static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var q = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (q.W < 0)
            q = -q;
        var sinHalf = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
        if (sinHalf < 1e-7f)
            return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, q.W);
        return new Vector3(q.X, q.Y, q.Z) * (angle / (sinHalf * dt));
    }

    private static void FollowStatic(Collider c)
    {
        var t = c.Transform;
        var stamp = t.WorldChangeStamp;
        if (stamp == c.StaticStamp)
            return;
        c.StaticStamp = stamp;
        var body = c.StaticBody!;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
    }

    private static void WriteBack(Rigidbody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        // Kinematic bodies are not snapped to their targets: placing a Jitter2 body is costly, and
        // the next step's velocity is measured from where the body is, so no error piles up.
        if (rb.BodyKinematic)
            return;

        // Parents are written before children (bodies are kept in depth order), so a sleeping
        // child whose transform was carried along by its parent's write is put back in place too.
        if (!body.IsActive && t.WorldChangeStamp == rb.SyncedStamp)
            return;
        t.SetPositionAndRotation(body.Position, body.Orientation);
        rb.SyncedStamp = t.WorldChangeStamp;
    }
}
