/*
 * Tests ray casts and sphere overlaps against shapes placed by hand, with expected hits worked out
 * from their sizes. No test here advances the simulation, so a query has to see colliders as they
 * were just created or changed, without a step in between.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Physics;

namespace HostEngine.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>
    /// Unit boxes at 5 and 10 have their front faces at 4.5 and 9.5. A reach of 4 therefore falls
    /// short of the near box, and a reach of 9 falls short of the far one when the near one is
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData(100f, false, false, "Near", 4.5f)]
    [InlineData(4f, false, false, null, 0f)]
    [InlineData(100f, true, false, "Far", 9.5f)]
    [InlineData(100f, false, true, "Far", 9.5f)]
    [InlineData(9f, true, false, null, 0f)]
    public void Raycast_returns_the_nearest_hit_within_reach_passing_ignored_colliders_and_triggers(
        float maxDistance, bool nearIgnored, bool nearTrigger, string? expected, float distance)
    {
        using var scene = new PhysicsScene();
        var near = scene.StaticBox("Near", new Vector3(0, 0, 5), Vector3.One);
        near.IgnoreRaycast = nearIgnored;
        near.IsTrigger = nearTrigger;
        scene.StaticBox("Far", new Vector3(0, 0, 10), Vector3.One);

        // The direction has length 2 on purpose: the distance must still come back in world units,
        // 4.5 and not 2.25.
        var found = scene.World.Raycast(Vector3.Zero, new Vector3(0, 0, 2), maxDistance, out var hit);

        Assert.Equal(expected is not null, found);
        if (expected is null)
            return;
        Assert.Equal(expected, hit.Collider.SceneObject.Name);
        Assert.Equal(distance, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, distance), hit.Point);
        // The normal points back at the ray's origin, out of the face that was hit.
        Assert.Equal(-1f, hit.Normal.Z, 3);
    }

    [Fact]
    public void Raycast_hits_bodies_and_rejects_bad_input()
    {
        using var scene = new PhysicsScene();
        var ball = scene.Ball("Ball", new Vector3(0, 3, 0), kinematic: true);

        Assert.True(scene.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 100f, out var hit));
        Assert.Same(ball.GetComponent<SphereCollider>(), hit.Collider);
        Assert.Equal(3.5f, hit.Point.Y, 3);
        // A direction of zero length, a reach that is not a number and a negative reach all yield
        // false instead of an exception, though the ball lies below.
        Assert.False(scene.World.Raycast(new Vector3(0, 10, 0), Vector3.Zero, 100f, out _));
        Assert.False(scene.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, float.NaN, out _));
        Assert.False(scene.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, -1f, out _));
    }

    [Fact]
    public void Overlap_sphere_finds_solid_colliders_touching_it_in_entry_order_and_clears_the_list()
    {
        using var scene = new PhysicsScene();
        var far = scene.StaticBox("Far", new Vector3(5, 0, 0), Vector3.One);
        // The near face is at 2.4 - 0.5 = 1.9, just within the radius of 2, although the centre
        // lies outside it; the far box starts at 4.5.
        var edge = scene.StaticBox("Edge", new Vector3(2.4f, 0, 0), Vector3.One);
        var inside = scene.Ball("Inside", Vector3.Zero, kinematic: true).GetComponent<SphereCollider>()!;
        var trigger = scene.StaticBox("Trigger", new Vector3(0, 1, 0), Vector3.One);
        trigger.IsTrigger = true;
        var capsuleObj = new SceneObject(scene.Engine, "Enemy");
        capsuleObj.Transform.Position = new Vector3(0, 0, -2.6f);
        var capsule = capsuleObj.AddComponent<CapsuleCollider>();
        // Its surface comes within 2.6 - 0.7 = 1.9 of the origin, so this too overlaps by only
        // 0.1.
        capsule.Radius = 0.7f;
        // Starts with a collider the sphere does not touch, so a query that appended to the list
        // instead of clearing it would be caught.
        var results = new List<Collider> { far };

        var count = scene.World.OverlapSphere(Vector3.Zero, 2f, results);

        Assert.Equal(3, count);
        // The order is that of creation, not of distance: the edge box comes before the ball at
        // the very centre. The trigger overlaps as well but is left out.
        Assert.Equal(new Collider[] { edge, inside, capsule }, results);
    }

    [Fact]
    public void Capsule_height_is_end_to_end_along_the_local_up_axis()
    {
        using var scene = new PhysicsScene();
        var obj = new SceneObject(scene.Engine, "Pillar");
        obj.Transform.Position = new Vector3(0, 0, 0);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 4f;
        // Height 4 around a centre at 2 spans 0 to 4. Were the round ends added on top of the
        // height, the rays would hit at 4.5 and -0.5.
        capsule.Center = new Vector3(0, 2, 0);

        Assert.True(scene.World.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, 100f, out var top));
        Assert.Equal(4f, top.Point.Y, 3);
        Assert.True(scene.World.Raycast(new Vector3(0, -10, 0), Vector3.UnitY, 100f, out var bottom));
        Assert.Equal(0f, bottom.Point.Y, 3);
    }
}
