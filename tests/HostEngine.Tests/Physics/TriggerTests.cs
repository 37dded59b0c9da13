/*
 * Checks when a trigger collider reports another collider to the handlers on its own object. Each
 * test builds a small PhysicsScene, attaches a TriggerLog next to the trigger, advances the scene
 * with Steps or Run, and compares the logged names with the expected list. The comparisons cover
 * order and count as well as content, so a repeated or missing report fails. Objects are moved by
 * writing their transforms between steps, and the effect is read only after further steps.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Physics;

namespace HostEngine.Tests.Physics;

public sealed class TriggerTests
{
    /// <summary>
    /// Puts the log on the same object as the trigger, because the reports are read from there. The
    /// object gets no Rigidbody, so whatever enters has to come to it or already be there.
    /// </summary>
    private static (SphereCollider Trigger, TriggerLog Log) StaticTrigger(Engine engine, Vector3 at, float radius = 1f)
    {
        var obj = new SceneObject(engine, "Zone");
        obj.Transform.Position = at;
        var trigger = obj.AddComponent<SphereCollider>();
        trigger.Radius = radius;
        trigger.IsTrigger = true;
        return (trigger, obj.AddComponent<TriggerLog>());
    }

    [Fact]
    public void Entry_is_reported_once_while_inside_and_again_after_leaving_and_coming_back()
    {
        using var scene = new PhysicsScene();
        var (_, log) = StaticTrigger(scene.Engine, Vector3.Zero);
        var visitor = scene.Ball("Visitor", new Vector3(10, 0, 0), kinematic: true);

        // The visitor starts 10 units from a trigger of radius 1, so these steps prove that
        // distance alone yields no entry.
        scene.Steps(3);
        Assert.Empty(log.Entries);

        visitor.Transform.Position = Vector3.Zero;
        // Five steps inside must still give one entry; a report per overlapping step would give
        // five.
        scene.Steps(5);
        Assert.Equal(new[] { "Visitor" }, log.Entries);

        visitor.Transform.Position = new Vector3(10, 0, 0);
        // The steps outside are needed for the trigger to notice the exit. Without them the
        // visitor would seem never to have left, and the second entry would not come.
        scene.Steps(2);
        visitor.Transform.Position = new Vector3(0.5f, 0, 0);
        scene.Steps(2);
        Assert.Equal(new[] { "Visitor", "Visitor" }, log.Entries);
    }

    [Theory]
    [InlineData("static")]
    [InlineData("kinematic")]
    [InlineData("dynamic")]
    public void Trigger_on_a_moving_kinematic_body_sees_every_kind_of_collider(string kind)
    {
        using var scene = new PhysicsScene();
        // Only the two ball kinds carry a body; the static box stands for a collider without one.
        Collider target = kind switch
        {
            "static" => scene.StaticBox("Target", new Vector3(0, 0, 5), Vector3.One),
            _ => scene.Ball("Target", new Vector3(0, 0, 5), kinematic: kind == "kinematic").GetComponent<SphereCollider>()!,
        };
        // Keeps the dynamic ball from falling out of the rocket's path before the rocket gets
        // there.
        if (target.GetComponent<Rigidbody>() is { } rb)
            rb.UseGravity = false;

        var rocket = new SceneObject(scene.Engine, "Rocket");
        rocket.AddComponent<Rigidbody>().IsKinematic = true;
        var sphere = rocket.AddComponent<SphereCollider>();
        sphere.Radius = 0.25f;
        sphere.IsTrigger = true;
        var log = rocket.AddComponent<TriggerLog>();
        rocket.AddComponent<Mover>().Velocity = new Vector3(0, 0, 5);

        // At 5 units a second the rocket covers about 10 units, so it passes right through the
        // target at z = 5 and out the other side, and still logs it once.
        scene.Run(2f);

        Assert.Equal(new[] { "Target" }, log.Entries);
    }

    [Fact]
    public void Trigger_exerts_no_contact_response_and_is_not_hit_by_rays()
    {
        using var scene = new PhysicsScene();
        var zone = scene.StaticBox("Zone", Vector3.Zero, new Vector3(4, 1, 4));
        zone.IsTrigger = true;
        var log = zone.SceneObject.AddComponent<TriggerLog>();
        var ball = scene.Ball("Ball", new Vector3(0, 3, 0));

        scene.Run(1.5f);

        Assert.Equal(new[] { "Ball" }, log.Entries);
        // The zone spans y from -0.5 to 0.5, so a ball held up by it would stay above zero.
        Assert.True(ball.Transform.Position.Y < -3f, "the ball fell through the trigger");
        // The ray runs from y = 10 down to y = 0 and so crosses the top of the zone. The ball is
        // already below -3, out of reach, which leaves the trigger as the only thing that could be
        // hit here.
        Assert.False(scene.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 10f, out _));
    }

    [Fact]
    public void Entries_of_one_step_come_in_the_order_the_colliders_entered_the_world_and_skip_the_own_body()
    {
        using var scene = new PhysicsScene();
        // B is made before A, and both lie equally far from the origin, so neither name order nor
        // distance can produce the expected B, A.
        var b = scene.StaticBox("B", new Vector3(0, 0, 1), Vector3.One);
        var a = scene.StaticBox("A", new Vector3(0, 0, -1), Vector3.One);
        var probe = new SceneObject(scene.Engine, "Probe");
        probe.Transform.Position = new Vector3(20, 0, 0);
        probe.AddComponent<Rigidbody>().IsKinematic = true;
        var trigger = probe.AddComponent<SphereCollider>();
        trigger.Radius = 1.5f;
        trigger.IsTrigger = true;
        // This solid collider shares the probe's body and lies wholly inside the trigger sphere,
        // so it would show up in the log if the own body were not skipped.
        probe.AddComponent<BoxCollider>().Size = new Vector3(0.2f, 0.2f, 0.2f);
        var log = probe.AddComponent<TriggerLog>();
        scene.Steps(2);

        probe.Transform.Position = Vector3.Zero;
        scene.Steps(2);

        Assert.Equal(new[] { b.SceneObject.Name, a.SceneObject.Name }, log.Entries);
    }

    [Fact]
    public void Disabled_trigger_reports_nothing_and_on_enabling_reports_what_it_already_overlaps()
    {
        using var scene = new PhysicsScene();
        scene.StaticBox("Ground", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        // The ground's top face is at y = 0, so the sphere overlaps it from the start without
        // anything moving.
        var (trigger, log) = StaticTrigger(scene.Engine, Vector3.Zero, 0.7f);
        trigger.Enabled = false;
        scene.Steps(3);
        Assert.Empty(log.Entries);

        trigger.Enabled = true;
        scene.Steps(3);
        Assert.Equal(new[] { "Ground" }, log.Entries);
    }

    [Fact]
    public void Handler_error_is_logged_and_the_other_entries_still_arrive()
    {
        using var scene = new PhysicsScene();
        var (trigger, log) = StaticTrigger(scene.Engine, Vector3.Zero);
        // The throwing handler is added between the two logs, so one log is there on either side
        // of the failure.
        trigger.SceneObject.AddComponent<ThrowingHandler>();
        var second = trigger.SceneObject.AddComponent<TriggerLog>();
        scene.StaticBox("Rock", Vector3.Zero, Vector3.One);

        scene.Steps(2);

        Assert.Equal(new[] { "Rock" }, log.Entries);
        Assert.Equal(new[] { "Rock" }, second.Entries);
        // Two steps give one error, since the entry itself is reported once and not retried after
        // the throw.
        Assert.Equal(1, scene.Engine.Log.ErrorCount);
    }

    private sealed class ThrowingHandler : Behaviour, ITriggerHandler
    {
        public void OnTriggerEntered(Collider other) => throw new InvalidOperationException("boom");
    }
}
