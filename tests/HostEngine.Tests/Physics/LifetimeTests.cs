/*
 * Checks that the physics world follows the life of scene objects: colliders and bodies that are
 * disabled, deactivated, destroyed, reparented or unloaded with their scene. The removal test goes
 * through Build, Remove, Found and Restore, and picks the way of removal from the enum. Presence
 * is judged from outside, by rays, overlaps and body counts. RawBodyCount is compared with the
 * count of an empty world, so that bodies left behind show up even if queries no longer find them.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Physics;

namespace HostEngine.Tests.Physics;

public sealed class LifetimeTests
{
    public enum Removal
    {
        DisableCollider,
        DeactivateObject,
        DeactivateParent,
        DestroyCollider,
        DestroyObject,
        DestroyParentAtEndOfFrame,
    }

    /// <summary>
    /// Parent and child both stay at the origin, where Found looks for the collider. The optional
    /// body is kinematic so that gravity does not carry it away between steps.
    /// </summary>
    private static (SceneObject Parent, SceneObject Obj, Collider Collider) Build(Engine engine, bool withBody)
    {
        var parent = new SceneObject(engine, "Parent");
        var obj = new SceneObject(engine, "Thing");
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var collider = obj.AddComponent<SphereCollider>();
        if (withBody)
            obj.AddComponent<Rigidbody>().IsKinematic = true;
        return (parent, obj, collider);
    }

    private static void Remove(Removal how, SceneObject parent, SceneObject obj, Collider collider)
    {
        switch (how)
        {
            case Removal.DisableCollider: collider.Enabled = false; break;
            case Removal.DeactivateObject: obj.SetActive(false); break;
            case Removal.DeactivateParent: parent.SetActive(false); break;
            case Removal.DestroyCollider: SceneObject.DestroyNow(collider); break;
            case Removal.DestroyObject: SceneObject.DestroyNow(obj); break;
            // Unlike DestroyNow, this takes effect only at the end of the frame, so the caller has
            // to advance a step before the collider is gone.
            case Removal.DestroyParentAtEndOfFrame: SceneObject.Destroy(parent); break;
        }
    }

    /// <summary>
    /// Handles only the removals that can be undone; for the destroying ones it does nothing, and
    /// the caller then expects the collider to stay gone.
    /// </summary>
    private static void Restore(Removal how, SceneObject parent, SceneObject obj, Collider collider)
    {
        switch (how)
        {
            case Removal.DisableCollider: collider.Enabled = true; break;
            case Removal.DeactivateObject: obj.SetActive(true); break;
            case Removal.DeactivateParent: parent.SetActive(true); break;
        }
    }

    /// <summary>
    /// Asks the world in two ways, by ray and by overlap, and fails the test if they disagree. It
    /// needs the collider to be alone near the origin: the overlap counts as found only with
    /// exactly one result.
    /// </summary>
    private static bool Found(PhysicsScene scene, Collider collider)
    {
        var hitByRay = scene.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit) && hit.Collider == collider;
        var results = new List<Collider>();
        var overlapped = scene.World.OverlapSphere(Vector3.Zero, 1f, results) == 1 && results[0] == collider;
        Assert.Equal(hitByRay, overlapped);
        return hitByRay;
    }

    [Theory]
    [InlineData(Removal.DisableCollider, false)]
    [InlineData(Removal.DisableCollider, true)]
    [InlineData(Removal.DeactivateObject, false)]
    [InlineData(Removal.DeactivateObject, true)]
    [InlineData(Removal.DeactivateParent, true)]
    [InlineData(Removal.DestroyCollider, false)]
    [InlineData(Removal.DestroyObject, true)]
    [InlineData(Removal.DestroyParentAtEndOfFrame, true)]
    public void Removed_collider_is_found_by_no_query_and_restored_ones_are_found_again(Removal how, bool withBody)
    {
        using var scene = new PhysicsScene();
        var (parent, obj, collider) = Build(scene.Engine, withBody);
        scene.Steps(1);
        Assert.True(Found(scene, collider));

        Remove(how, parent, obj, collider);
        if (how == Removal.DestroyParentAtEndOfFrame)
            scene.Steps(1);
        Assert.False(Found(scene, collider));
        // Two more steps make sure that later updates do not bring the removed collider back.
        scene.Steps(2);
        Assert.False(Found(scene, collider));

        var destroyed = how is Removal.DestroyCollider or Removal.DestroyObject or Removal.DestroyParentAtEndOfFrame;
        Restore(how, parent, obj, collider);
        scene.Steps(1);
        Assert.Equal(!destroyed, Found(scene, collider));
        Assert.Equal(destroyed ? 0 : 1, scene.World.BodyCount);
        // The raw count includes whatever a bare world already holds, so that is subtracted to
        // leave just the body of this test.
        Assert.Equal(destroyed ? 0 : 1, scene.World.RawBodyCount - EmptyWorldBodies());
    }

    [Fact]
    public void Disabled_body_hands_its_colliders_to_the_static_world_and_takes_them_back()
    {
        using var scene = new PhysicsScene();
        scene.Ground();
        var ball = scene.Ball("Ball", new Vector3(0, 5, 0));
        var collider = ball.GetComponent<SphereCollider>()!;
        scene.Steps(1);
        Assert.Same(ball, collider.AttachedRigidbody);

        // The variable is the Rigidbody, so only that component goes; the object and its sphere
        // stay, and the sphere must now hang in the air as a static collider.
        SceneObject.DestroyNow(ball);
        scene.Run(1f);
        Assert.Null(collider.AttachedRigidbody);
        Assert.True(ball.Transform.Position.Y > 4.9f, "with its body gone it stays put as a static collider");
        Assert.True(scene.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out var hit));
        Assert.Same(collider, hit.Collider);

        // A new body on the same object has to claim the existing collider again, and the ball
        // then falls from 5 to rest at its radius of 0.5.
        var again = ball.SceneObject.AddComponent<Rigidbody>();
        scene.Run(2f);
        Assert.Same(again, collider.AttachedRigidbody);
        Assert.InRange(ball.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Reparenting_under_a_body_makes_a_static_collider_move_with_it()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("Ball", new Vector3(0, 5, 0));
        ball.UseGravity = false;
        var hat = scene.StaticBox("Hat", new Vector3(0, 6, 0), new Vector3(0.5f, 0.5f, 0.5f));
        scene.Steps(1);
        Assert.Null(hat.AttachedRigidbody);

        // The hat keeps its world place at height 6 when it changes parent; its half height of
        // 0.25 gives the 6.25 expected at the end.
        hat.Transform.SetParent(ball.Transform);
        scene.Steps(1);
        Assert.Same(ball, hat.AttachedRigidbody);
        // One body for two colliders: the static body the hat had before must be gone, not merely
        // unused.
        Assert.Equal(1, scene.World.BodyCount);

        ball.Velocity = new Vector3(2, 0, 0);
        scene.Run(1f);
        var x = ball.Transform.Position.X;
        Assert.True(x > 1.5f);
        // The ray comes from above at the ball's new x and meets the hat before the ball, so it
        // tells whether the hat's shape travelled too.
        Assert.True(scene.World.Raycast(new Vector3(x, 10, 0), -Vector3.UnitY, 20f, out var hit));
        Assert.Same(hat, hit.Collider);
        Assert.Equal(6.25f, hit.Point.Y, 3);
    }

    [Fact]
    public void Scene_unload_leaves_no_bodies_behind()
    {
        using var scene = new PhysicsScene();
        scene.Engine.Scenes.Register("Level", _ =>
        {
            scene.Ground();
            scene.Ball("Ball", new Vector3(0, 3, 0));
            var figure = RagdollTests.Figure.Build(scene.Engine, new Vector3(3, 0, 0));
            var trigger = figure.Root.AddComponent<SphereCollider>();
            trigger.IsTrigger = true;
        });
        scene.Engine.Scenes.Register("Empty", _ => { });
        scene.Engine.Scenes.LoadNow("Level");
        scene.Steps(5);
        // Ground, ball, the figure's root and its four parts. The root carries a capsule and a
        // trigger, yet adds only one to this count.
        Assert.Equal(1 + 1 + 1 + 4, scene.World.BodyCount);

        scene.Engine.Scenes.LoadNow("Empty");

        // Checked with no step after the load, so unloading itself must clear the world.
        Assert.Equal(0, scene.World.BodyCount);
        Assert.Equal(EmptyWorldBodies(), scene.World.RawBodyCount);
        Assert.False(scene.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 20f, out _));
        // Nothing is asserted afterwards; stepping the emptied world simply must not throw.
        scene.Steps(5);
    }

    /// <summary>
    /// Measures a fresh scene instead of relying on a fixed number, so the tests hold even if the
    /// world keeps bodies of its own.
    /// </summary>
    private static int EmptyWorldBodies()
    {
        using var empty = new PhysicsScene();
        return empty.World.RawBodyCount;
    }
}
