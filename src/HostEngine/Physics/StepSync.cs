using System.Numerics;
using HostEngine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace HostEngine.Physics;

/// <summary>
/// Moving bodies between the scene and the world around a step: kinematic bodies follow their
/// transforms, forces act, loose colliders follow, dynamic bodies write their pose back.
/// </summary>
internal static class StepSync
{
    // A kinematic body that jumps farther than this in one step was placed, not moved: it is
    // teleported rather than swept, so it does not fling what lies along the way.
    private const float TeleportDistance = 5f;

    /// <summary>
    /// Readies one body for the step when that touches nothing whose order Jitter2 keeps: a
    /// kinematic body that is awake and walks, or one that stands, or a dynamic body left alone.
    /// False, with nothing changed, for any other body: it is left to <see cref="Prepare"/>, and
    /// those run in write-back order, so that switches, wakes, placements and tosses reach the
    /// world in the same order whichever order the common bodies were walked in.
    /// </summary>
    public static bool TryPrepareCommon(BodyState rb, float dt)
    {
        // A body whose settings were assigned or that was given a force since the last step is
        // left to Prepare; the others' settings and forces are as the record has them, so the
        // component is not read at all.
        if (rb.Touched)
            return false;

        var t = rb.Transform;
        var stamp = t.WorldChangeStamp;
        if (!rb.Kinematic)
            return stamp == rb.SyncedStamp;

        var body = rb.Body!;
        if (stamp != rb.SyncedStamp)
        {
            Vector3 current = body.Position;
            var target = t.Position;
            var delta = target - current;
            if (!body.IsActive || delta.LengthSquared() > TeleportDistance * TeleportDistance)
                return false;

            // What MoveKinematic does for a walk; the body is awake, so waking it changes nothing.
            Quaternion currentRotation = body.Orientation;
            body.Velocity = delta / dt;
            body.AngularVelocity = AngularVelocity(currentRotation, t.Rotation, dt);
            body.SetActivationState(true);
            rb.SyncedStamp = stamp;
            rb.KinematicMoving = true;
        }
        else if (rb.KinematicMoving)
        {
            rb.KinematicMoving = false;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }

        return true;
    }

    /// <summary>Readies one body for the step; true when it switched between kinematic and dynamic.</summary>
    public static bool Prepare(BodyState rb, float dt)
    {
        // Every body passes here every step: the rare changes are handled out of line, and the
        // common kinematic one reads no more than its settings, its transform's stamp and, when
        // that moved, its pose.
        var c = rb.Component;
        rb.Touched = false;
        var switched = c.IsKinematic != rb.Kinematic;
        if (switched)
            SwitchMotion(rb, rb.Body!, rb.Transform);
        if (c.UseGravity != rb.Gravity || c.Friction != rb.Friction || c.Mass != rb.Mass)
            ApplySettings(rb, c);

        var t = rb.Transform;
        var stamp = t.WorldChangeStamp;
        if (rb.Kinematic)
        {
            // Kinematic bodies ignore forces; read first, so that the common case writes nothing.
            if (c.PendingForce != Vector3.Zero || c.PendingVelocityChange != Vector3.Zero)
            {
                c.PendingForce = Vector3.Zero;
                c.PendingVelocityChange = Vector3.Zero;
            }

            if (stamp != rb.SyncedStamp)
            {
                rb.SyncedStamp = stamp;
                rb.KinematicMoving = MoveKinematic(rb.Body!, t.Position, t.Rotation, dt);
            }
            else if (rb.KinematicMoving)
            {
                rb.KinematicMoving = false;
                var still = rb.Body!;
                still.Velocity = JVector.Zero;
                still.AngularVelocity = JVector.Zero;
            }

            return switched;
        }

        var body = rb.Body!;

        if (stamp != rb.SyncedStamp)
        {
            // Someone placed a dynamic body by hand: it goes on from there.
            rb.SyncedStamp = stamp;
            body.Position = t.Position;
            body.Orientation = t.Rotation;
            body.SetActivationState(true);
        }

        if (c.PendingForce != Vector3.Zero || c.PendingVelocityChange != Vector3.Zero)
        {
            var dv = c.PendingForce * (dt / c.SafeMass) + c.PendingVelocityChange;
            c.PendingForce = Vector3.Zero;
            c.PendingVelocityChange = Vector3.Zero;
            body.Velocity = (Vector3)body.Velocity + dv;
            body.SetActivationState(true);
        }

        return switched;
    }

    private static void ApplySettings(BodyState rb, Rigidbody c)
    {
        var body = rb.Body!;
        if (c.UseGravity != rb.Gravity)
        {
            rb.Gravity = c.UseGravity;
            body.AffectedByGravity = c.UseGravity;
            body.SetActivationState(true);
        }

        if (c.Friction != rb.Friction)
        {
            rb.Friction = c.Friction;
            body.Friction = c.SafeFriction;
        }

        if (c.Mass != rb.Mass)
        {
            rb.Mass = c.Mass;
            body.SetMassInertia(c.SafeMass);
        }
    }

    /// <summary>
    /// A collider with no rigid body follows its transform. It starts as a static body; the first
    /// time its transform moves it becomes kinematic and is driven like a kinematic rigid body from
    /// then on: a static body placed by hand every step costs two updates of the broad phase, a
    /// kinematic one driven by velocity none beyond the step's own, and it pushes what it walks into.
    /// </summary>
    public static void FollowLoose(ColliderState c, float dt)
    {
        var t = c.Transform;
        var stamp = t.WorldChangeStamp;
        var body = c.OwnBody!;
        if (stamp == c.OwnStamp)
        {
            if (c.OwnMoving)
            {
                c.OwnMoving = false;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }

            return;
        }

        c.OwnStamp = stamp;
        if (body.MotionType == MotionType.Static)
            body.MotionType = MotionType.Kinematic;
        c.OwnMoving = MoveKinematic(body, t.Position, t.Rotation, dt);
    }

    public static void WriteBack(BodyState rb)
    {
        // Kinematic bodies are not snapped to their targets: placing a Jitter2 body is costly, and
        // the next step's velocity is measured from where the body is, so no error piles up.
        if (rb.Kinematic)
            return;
        var body = rb.Body!;
        var t = rb.Transform;

        // Parents are written before children (bodies are kept in depth order), so a sleeping
        // child whose transform was carried along by its parent's write is put back in place too.
        if (!body.IsActive && t.WorldChangeStamp == rb.SyncedStamp)
            return;
        rb.SyncedStamp = t.SetWorldPose(body.Position, body.Orientation);
    }

    /// <summary>The angular velocity that turns <paramref name="from"/> into <paramref name="to"/> over <paramref name="dt"/>, the short way.</summary>
    public static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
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

    private static void SwitchMotion(BodyState rb, JBody body, Transform t)
    {
        var c = rb.Component;
        rb.Kinematic = c.IsKinematic;
        rb.KinematicMoving = false;
        if (c.IsKinematic)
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
        body.SetMassInertia(c.SafeMass);
        rb.Mass = c.Mass;
        body.SetActivationState(true);
        rb.SyncedStamp = t.WorldChangeStamp;
    }

    /// <summary>Drives a kinematic body toward its target over the step; false when it was teleported there instead.</summary>
    private static bool MoveKinematic(JBody body, Vector3 target, Quaternion targetRotation, float dt)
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
            return false;
        }

        // Moved by velocity over the step, so that dynamic bodies in the way get pushed.
        body.Velocity = delta / dt;
        body.AngularVelocity = AngularVelocity(currentRotation, targetRotation, dt);
        body.SetActivationState(true);
        return true;
    }
}
