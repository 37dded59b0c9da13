/*
 * Tests how bodies move and how they stay in step with their transforms. A test builds its own
 * PhysicsScene, places objects in it, advances time with Run (seconds) or Steps (fixed steps of
 * 0.02 s), then reads transforms and velocities or casts rays to see where the world holds a
 * shape. Several tests change one property between two advances, so the change has to reach a body
 * that is already being simulated. Expected values are mostly worked out by hand from force, mass
 * and time, with tolerances where contacts are involved.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Physics;

namespace HostEngine.Tests.Physics;

public sealed class BodyTests
{
    [Fact]
    public void Falling_body_comes_to_rest_on_a_static_box_and_carries_its_children()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var ball = scene.Ball("Ball", new Vector3(0, 5, 0));
        var child = new SceneObject(scene.Engine, "Marker");
        child.Transform.SetParent(ball.Transform, keepWorldPose: false);
        child.Transform.LocalPosition = new Vector3(0, 1, 0);

        scene.Run(0.5f);
        // A wide range, checked in mid-fall: the ball must have left its start at 5 but not yet be
        // lying at 0.5, which shows that it falls over time instead of jumping to its resting
        // place.
        Assert.InRange(ball.Transform.Position.Y, 0.6f, 4.5f);

        scene.Run(3f);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(ball.Velocity.Length() < 0.1f);
        // The marker has no body of its own, so it can only keep its local offset of 1 if the
        // simulated pose is written to the ball's transform.
        Assert.Equal(ball.Transform.Position.Y + 1f, child.Transform.Position.Y, 3);
    }

    [Fact]
    public void Body_without_gravity_floats_and_a_switch_of_the_flag_at_run_time_takes_effect()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("Ball", new Vector3(0, 5, 0));
        // No ground is added, so gravity alone decides the height: 5 must hold exactly with the
        // flag off, and the ball must drop more than 4 units in a second with it on.
        ball.UseGravity = false;
        scene.Run(1f);
        Assert.Equal(5f, ball.Transform.Position.Y, 3);

        ball.UseGravity = true;
        scene.Run(1f);
        Assert.True(ball.Transform.Position.Y < 1f);
    }

    [Fact]
    public void Kinematic_body_follows_its_transform_and_pushes_a_dynamic_body()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var pusherObj = new SceneObject(scene.Engine, "Pusher");
        pusherObj.Transform.Position = new Vector3(-3, 1, 0);
        // Centred at height 1, this box spans 0 to 2 in height and reaches 0.5 to either side in
        // x, which the rays below rely on.
        pusherObj.AddComponent<BoxCollider>().Size = new Vector3(1, 2, 4);
        var pusher = pusherObj.AddComponent<Rigidbody>();
        pusher.IsKinematic = true;
        var mover = pusherObj.AddComponent<Mover>();
        mover.Velocity = new Vector3(2, 0, 0);

        var crateObj = new SceneObject(scene.Engine, "Crate");
        crateObj.Transform.Position = new Vector3(0, 0.5f, 0);
        crateObj.AddComponent<BoxCollider>();
        crateObj.AddComponent<Rigidbody>();

        scene.Run(1f);
        // Nobody sets this velocity on the body; it has to be derived from the way the mover
        // shifts the transform.
        Assert.Equal(2f, pusher.Velocity.X, 2);

        scene.Run(2f);
        // About 3 s at 2 units/s: the pusher's body stands exactly at its transform, and the crate
        // that stood in its way has been shoved ahead of it.
        var x = mover.Expected.X;
        // From -3 at 2 units/s for 3 s gives 3; the lower bound allows a shortfall of 0.1, which
        // is two and a half steps of travel.
        Assert.InRange(x, 2.9f, 3f);
        Assert.Equal(x, pusherObj.Transform.Position.X, 4);
        // At 0.45 from the centre the ray is just inside the half width of 0.5, so a body lagging
        // by more than 0.05 behind its transform would be missed.
        Assert.True(scene.World.Raycast(new Vector3(x + 0.45f, 5, 0), -Vector3.UnitY, 10f, out var hit));
        Assert.Same(pusherObj, hit.Collider.SceneObject);
        Assert.Equal(2f, hit.Point.Y, 2);
        // Half a pusher and half a crate put touching centres 1 apart; 0.9 leaves some room for
        // the contact to give.
        Assert.True(crateObj.Transform.Position.X > x + 0.9f, $"crate at {crateObj.Transform.Position}");
        Assert.False(scene.World.Raycast(new Vector3(x + 0.55f, 5, 2.5f), -Vector3.UnitY, 4.4f, out _));
    }

    [Fact]
    public void Kinematic_body_follows_rotation_of_its_transform()
    {
        using var scene = new PhysicsScene();
        var obj = new SceneObject(scene.Engine, "Door");
        // Half the length is 2 and half the depth 0.1, so a ray 1.5 away from the centre hits only
        // along the axis where the long side lies.
        obj.AddComponent<BoxCollider>().Size = new Vector3(4, 1, 0.2f);
        obj.AddComponent<Rigidbody>().IsKinematic = true;
        // One step runs before the turn, so the rotation has to reach a body that is already in
        // the world rather than be its starting pose.
        scene.Steps(1);

        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        scene.Steps(1);

        // Turned by a quarter, the long side now lies along z.
        Assert.True(scene.World.Raycast(new Vector3(0, 5, 1.5f), -Vector3.UnitY, 10f, out _));
        Assert.False(scene.World.Raycast(new Vector3(1.5f, 5, 0), -Vector3.UnitY, 10f, out _));
    }

    /// <summary>
    /// Covers both ways a static collider can move: by its own transform, and by a parent's, where
    /// the wall's local pose stays the same and only its world pose changes. The old place must be
    /// empty as well as the new one filled, or a stale copy could go unnoticed.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Static_collider_follows_its_transform_moved_by_itself_or_a_parent(bool moveParent)
    {
        using var scene = new PhysicsScene();
        var holder = new SceneObject(scene.Engine, "Holder");
        var box = scene.StaticBox("Wall", Vector3.Zero, Vector3.One);
        box.Transform.SetParent(holder.Transform);
        scene.Steps(1);
        (moveParent ? holder.Transform : box.Transform).Position = new Vector3(10, 0, 0);
        scene.Steps(1);

        Assert.False(scene.World.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, 10f, out _));
        Assert.True(scene.World.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, 10f, out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(0.5f, hit.Point.Y, 3);
    }

    [Fact]
    public void Colliders_of_descendants_without_a_body_move_with_the_body_above_them()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var rootObj = new SceneObject(scene.Engine, "Cart");
        rootObj.Transform.Position = new Vector3(0, 3, 0);
        // This object has no collider itself; the shape that stops its fall belongs to the wheel
        // one unit below.
        var rb = rootObj.AddComponent<Rigidbody>();
        var wheel = new SceneObject(scene.Engine, "Wheel");
        wheel.Transform.SetParent(rootObj.Transform, keepWorldPose: false);
        wheel.Transform.LocalPosition = new Vector3(0, -1, 0);
        var wheelCollider = wheel.AddComponent<SphereCollider>();

        scene.Run(3f);

        Assert.Same(rb, wheelCollider.AttachedRigidbody);
        // The wheel rests on the ground and the body hangs one unit above it.
        Assert.Equal(1.5f, rootObj.Transform.Position.Y, 1);
        Assert.Equal(0.5f, wheel.Transform.Position.Y, 1);
    }

    /// <summary>
    /// With 100 along x and a step of 0.02 s, Force gives 100 * 0.02 / mass, so 2 at mass 1 and 0.5
    /// at mass 4. Acceleration leaves out the mass and gives 2, Impulse leaves out the time and
    /// gives 100 / 4 = 25, and VelocityChange leaves out both and gives 100.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 1f, 2f)]
    [InlineData(ForceMode.Force, 4f, 0.5f)]
    [InlineData(ForceMode.Acceleration, 4f, 2f)]
    [InlineData(ForceMode.Impulse, 4f, 25f)]
    [InlineData(ForceMode.VelocityChange, 4f, 100f)]
    public void Force_acts_over_one_step_and_its_effect_depends_on_mode_and_mass(ForceMode mode, float mass, float expected)
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("Ball", Vector3.Zero, mass: mass);
        ball.UseGravity = false;
        ball.AddForce(new Vector3(100, 0, 0), mode);
        scene.Steps(1);
        var afterOne = ball.Velocity.X;
        scene.Steps(5);

        Assert.Equal(expected, afterOne, 3);
        // Five more steps must add nothing: a force is used up by the step after it was given, and
        // no drag shows to three decimals.
        Assert.Equal(afterOne, ball.Velocity.X, 3);
    }

    /// <summary>
    /// The idle steps come first, so that mass and force are applied to a body at rest in the world
    /// and not to a fresh one. The same push gives 100 * 0.02 / 1 = 2 with the mass unchanged and
    /// 100 * 0.02 / 4 = 0.5 with the heavier one, which also shows that the new mass applies in the
    /// very next step.
    /// </summary>
    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 0.5f)]
    public void A_body_left_alone_for_a_while_still_takes_a_new_mass_and_a_force(bool heavier, float expected)
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("Ball", Vector3.Zero);
        ball.UseGravity = false;
        scene.Steps(5);
        Assert.Equal(Vector3.Zero, ball.Velocity);

        if (heavier)
            ball.Mass = 4f;
        ball.AddForce(new Vector3(100, 0, 0));
        scene.Steps(1);

        Assert.Equal(expected, ball.Velocity.X, 3);
    }

    [Fact]
    public void A_falling_body_made_kinematic_by_that_alone_stops_where_it_is()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("Ball", new Vector3(0, 10, 0));
        scene.Steps(10);
        Assert.True(ball.Velocity.Y < -1f, $"velocity {ball.Velocity}");
        // Taken before the flag changes and compared exactly below, so even one further step of
        // falling would fail the test.
        var held = ball.Transform.Position;

        // Nothing but the flag: no force, no placement, so only the flag can tell the world.
        ball.IsKinematic = true;
        scene.Steps(20);

        Assert.Equal(held, ball.Transform.Position);
        Assert.Equal(Vector3.Zero, ball.Velocity);
        ball.AddForce(new Vector3(0, 1000, 0));
        scene.Steps(5);
        Assert.Equal(held, ball.Transform.Position);
    }

    /// <summary>
    /// Runs with a striker heavier and one lighter than the target, whose mass is 1. The momentum
    /// to be found afterwards is 9 * 4 = 36 or 0.25 * 4 = 1; with the old mass of 1 still in use,
    /// the contact would conserve a different sum.
    /// </summary>
    [Theory]
    [InlineData(9f)]
    [InlineData(0.25f)]
    public void A_mass_changed_in_flight_by_that_alone_is_the_mass_a_collision_sees(float mass)
    {
        using var scene = new PhysicsScene();
        var striker = scene.Ball("Striker", new Vector3(-3, 0, 0));
        var target = scene.Ball("Target", Vector3.Zero);
        striker.UseGravity = false;
        target.UseGravity = false;
        scene.Steps(2);
        striker.Velocity = new Vector3(4, 0, 0);
        scene.Steps(5);

        // After five steps at 4 units/s the striker is near -2.6 and touches the target at about
        // -1, so the mass changes well before the contact and the run below is long enough to
        // reach it.
        striker.Mass = mass;
        scene.Run(1.5f);

        // Head on, with nothing else acting, the two exchange momentum: what the striker's new
        // mass carried in is what both carry away, however the contact shares it out.
        Assert.True(target.Velocity.X > 0.5f, $"the target was not hit: {target.Velocity}");
        Assert.Equal(mass * 4f, mass * striker.Velocity.X + target.Velocity.X, 2);
    }

    [Fact]
    public void Kinematic_body_ignores_forces()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("Ball", Vector3.Zero, kinematic: true);
        ball.AddForce(new Vector3(1000, 0, 0));
        scene.Steps(3);

        Assert.Equal(Vector3.Zero, ball.Transform.Position);
        Assert.Equal(Vector3.Zero, ball.Velocity);
    }

    [Fact]
    public void Switching_to_dynamic_at_run_time_starts_from_the_current_pose_and_takes_the_force()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var ball = scene.Ball("Ball", new Vector3(0, 0.5f, 0), kinematic: true);
        var mover = ball.SceneObject.AddComponent<Mover>();
        mover.Velocity = new Vector3(0, 0, 1);
        scene.Run(1f);
        var z = mover.Expected.Z;
        Assert.InRange(z, 0.95f, 1f);
        Assert.Equal(z, ball.Transform.Position.Z, 4);

        // The mover is stopped before the release, so that from here on the force and gravity move
        // the ball and not the script.
        ball.SceneObject.GetComponent<Mover>()!.Velocity = Vector3.Zero;
        ball.IsKinematic = false;
        ball.AddForce(new Vector3(0, 1, 0) * 1000f);
        scene.Steps(1);

        Assert.Equal(z, ball.Transform.Position.Z, 1);
        // 1000 over 0.02 s on mass 1 gives about 20 units/s, less one step of gravity; 15 leaves a
        // margin.
        Assert.True(ball.Velocity.Y > 15f, $"velocity {ball.Velocity}");
        scene.Run(0.5f);
        Assert.True(ball.Transform.Position.Y > 5f);
    }

    [Fact]
    public void A_kinematic_body_let_go_starts_at_rest_and_takes_only_its_force()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("Ball", Vector3.Zero, kinematic: true, mass: 2f);
        ball.UseGravity = false;
        var mover = ball.SceneObject.AddComponent<Mover>();
        mover.Velocity = new Vector3(0, 0, 3);
        scene.Run(0.5f);
        // While kinematic, the body reports the speed at which it is carried; the checks after the
        // release make sure none of it is kept.
        Assert.Equal(3f, ball.Velocity.Z, 2);

        mover.Velocity = Vector3.Zero;
        ball.IsKinematic = false;
        ball.AddForce(new Vector3(100, 0, 0));
        scene.Steps(1);

        // 100 N for one step of 0.02 s on 2 kg; the walk it was carried along by is not momentum.
        Assert.Equal(1f, ball.Velocity.X, 3);
        Assert.Equal(0f, ball.Velocity.Z, 3);
        Assert.Equal(0f, ball.AngularVelocity.Length(), 3);
    }

    /// <summary>
    /// Without friction on either side the crate covers about 5 units in the second. The other
    /// three rows share one range, so a single surface with the default friction must brake as well
    /// as two: a zero on one side does not cancel the other.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 4.5f, 5.5f)]
    [InlineData(Rigidbody.DefaultFriction, Rigidbody.DefaultFriction, 1.5f, 2.6f)]
    [InlineData(Rigidbody.DefaultFriction, 0f, 1.5f, 2.6f)]
    [InlineData(0f, Rigidbody.DefaultFriction, 1.5f, 2.6f)]
    public void A_box_sent_sliding_stops_as_far_as_its_friction_lets_it(float bodyFriction, float groundFriction, float nearest, float farthest)
    {
        using var scene = new PhysicsScene();
        scene.Ground(size: 100f).Friction = groundFriction;
        var crate = new SceneObject(scene.Engine, "Crate");
        crate.Transform.Position = new Vector3(0, 0.5f, 0);
        crate.AddComponent<BoxCollider>();
        var rb = crate.AddComponent<Rigidbody>();
        rb.Friction = bodyFriction;
        // Lets the crate settle first; the start is read afterwards, so any shift while settling
        // does not count towards the distance.
        scene.Steps(10);
        var start = crate.Transform.Position.X;

        // 5 units per second along the ground: with friction mu it stops after 25 / (2 mu g).
        rb.Velocity = new Vector3(5, 0, 0);
        scene.Run(1f);

        Assert.InRange(crate.Transform.Position.X - start, nearest, farthest);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }
}
