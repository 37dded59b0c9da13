/*
 * Checks which geometry a ShapeRenderer hands out for drawing. Left at its default shape, the
 * renderer takes kind, size and centre from the collider on the same object; with an explicit
 * shape it uses its own fields. TryGetGeometry is the single way in: it returns false when there
 * is nothing to draw. The tests call it directly, without running a frame.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Physics;
using HostEngine.Rendering;

namespace HostEngine.Tests.Rendering;

public sealed class ShapeRendererTests
{
    [Fact]
    public void From_collider_takes_a_box_collider_size_and_centre()
    {
        using var test = new TestEngine();
        var obj = new SceneObject(test.Engine, "Crate");
        var box = obj.AddComponent<BoxCollider>();
        box.Size = new Vector3(2, 3, 4);
        box.Center = new Vector3(0, 1.5f, 0);
        // Shape is left alone here, so this also fixes that a new renderer follows the collider by
        // default.
        var renderer = obj.AddComponent<ShapeRenderer>();

        Assert.True(renderer.TryGetGeometry(out var g));
        Assert.Equal(ShapeKind.Box, g.Kind);
        Assert.Equal(new Vector3(2, 3, 4), g.Size);
        Assert.Equal(new Vector3(0, 1.5f, 0), g.Center);
        // The box collider is given no rotation of its own, so the geometry must stay unrotated
        // relative to the object.
        Assert.Equal(Quaternion.Identity, g.Rotation);
    }

    [Fact]
    public void From_collider_takes_sphere_and_capsule_radius_height_and_centre()
    {
        using var test = new TestEngine();
        var head = new SceneObject(test.Engine, "Head");
        var sphere = head.AddComponent<SphereCollider>();
        sphere.Radius = 0.15f;
        sphere.Center = new Vector3(0, 0.16f, 0);
        // The sphere and the capsule sit on separate objects, so each renderer has just one
        // collider to find.
        var leg = new SceneObject(test.Engine, "Leg");
        var capsule = leg.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.09f;
        capsule.Height = 0.48f;
        capsule.Center = new Vector3(0, -0.24f, 0);

        Assert.True(head.AddComponent<ShapeRenderer>().TryGetGeometry(out var s));
        Assert.True(leg.AddComponent<ShapeRenderer>().TryGetGeometry(out var c));

        // Comparing tuples checks only the fields that matter for the kind; a sphere's height, for
        // instance, is left out.
        Assert.Equal((ShapeKind.Sphere, 0.15f, new Vector3(0, 0.16f, 0)), (s.Kind, s.Radius, s.Center));
        Assert.Equal((ShapeKind.Capsule, 0.09f, 0.48f, new Vector3(0, -0.24f, 0)), (c.Kind, c.Radius, c.Height, c.Center));
    }

    [Fact]
    public void Collider_edits_show_at_the_next_draw()
    {
        using var test = new TestEngine();
        var obj = new SceneObject(test.Engine, "Ball");
        var sphere = obj.AddComponent<SphereCollider>();
        var renderer = obj.AddComponent<ShapeRenderer>();
        // The radius changes after the renderer was added, so a renderer that copied the
        // collider's values when it was created would still return the old one.
        sphere.Radius = 2f;

        Assert.True(renderer.TryGetGeometry(out var g));
        Assert.Equal(2f, g.Radius);
    }

    [Fact]
    public void An_explicit_shape_uses_its_own_fields_and_ignores_the_collider()
    {
        using var test = new TestEngine();
        var obj = new SceneObject(test.Engine, "Rocket");
        // A decoy: its radius of 0.3 differs from the 0.16 set on the renderer, so a mix-up of the
        // two sources shows in the result.
        obj.AddComponent<SphereCollider>().Radius = 0.3f;
        var renderer = obj.AddComponent<ShapeRenderer>();
        renderer.Shape = ShapeKind.Capsule;
        renderer.Radius = 0.16f;
        renderer.Height = 1f;
        renderer.Center = new Vector3(0, 0, 0.2f);
        renderer.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

        Assert.True(renderer.TryGetGeometry(out var g));
        // Compares the whole value at once. Size was not set, so Vector3.One is the renderer's own
        // default passed through, even though a capsule is described by radius and height.
        Assert.Equal(new ShapeGeometry(ShapeKind.Capsule, new Vector3(0, 0, 0.2f), renderer.Rotation, Vector3.One, 0.16f, 1f), g);
    }

    [Fact]
    public void From_collider_without_a_collider_draws_nothing_and_says_so_once()
    {
        using var test = new TestEngine();
        var obj = new SceneObject(test.Engine, "Launcher");
        var renderer = obj.AddComponent<ShapeRenderer>();

        // Asked twice, as happens when a renderer is drawn frame after frame: both calls must
        // fail, but only the first may log.
        Assert.False(renderer.TryGetGeometry(out _));
        Assert.False(renderer.TryGetGeometry(out _));

        var warning = Assert.Single(test.Lines, l => l.StartsWith("[Warning] ", StringComparison.Ordinal));
        // The warning has to name the object, so that the missing collider can be found in a
        // scene.
        Assert.Contains("'Launcher'", warning, StringComparison.Ordinal);
    }
}
