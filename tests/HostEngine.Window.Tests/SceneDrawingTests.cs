/*
 * Checks the numbers behind the scene's draws: mesh triangles, instance matrices and blob shadows.
 * Meshes come from MeshBuilder by name and are tested for winding, mirror symmetry and, for the
 * ring, area. Instance matrices carry both a transform and a colour, so DrawingFrame's own readers
 * are used to take them apart again. The shadow test collects surfaces and casters first, then has
 * Build fill an InstanceBatch whose matrices it inspects.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Window;

namespace HostEngine.Window.Tests;

/// <summary>The geometry and the packing of the scene's draws, without a window.</summary>
public sealed class SceneDrawingTests
{
    /// <summary>
    /// A name added here needs its own case in Build, whose default arm returns the cylinder and
    /// would let the new name pass untested.
    /// </summary>
    public static TheoryData<string> Meshes() => new() { "box", "plane", "disc", "sphere", "capsule", "cylinder", "ring" };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_mesh_winds_outward_and_is_the_same_under_the_z_mirror(string name)
    {
        var mesh = Build(name);
        var p = mesh.Positions;
        Assert.True(mesh.Indices.Count > 0 && mesh.Indices.Count % 3 == 0);
        for (var i = 0; i < mesh.Indices.Count; i += 3)
        {
            int a = mesh.Indices[i], b = mesh.Indices[i + 1], c = mesh.Indices[i + 2];
            // The cross product points to the side from which a, b, c run counter-clockwise; a
            // positive dot with the summed vertex normals means that side is the outer one.
            // Swapping two indices would turn its sign.
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            // A triangle collapsed to a line or point has no direction to test, so it is skipped.
            if (face.LengthSquared() < 1e-12f)
                continue;
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{name}: triangle {i / 3} faces inward");
        }

        // The drawing frame mirrors z; a mesh that is its own mirror image serves both frames.
        foreach (var v in p)
            Assert.Contains(p, w => Vector3.DistanceSquared(w, new Vector3(v.X, v.Y, -v.Z)) < 1e-8f);
    }

    [Fact]
    public void An_instance_matrix_puts_a_point_where_the_mirror_of_the_engine_transform_does_and_carries_the_colour()
    {
        // System.Numerics applies these from left to right: scale, then rotation, then
        // translation. Uneven scale and three angles make a swapped order or a missed mirror
        // visible.
        var world = Matrix4x4.CreateScale(1.5f, 0.5f, 2f)
            * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f)
            * Matrix4x4.CreateTranslation(3f, 1f, 12f);
        var color = new UiColor(0.2f, 0.4f, 0.6f, 0.8f);
        var instance = DrawingFrame.Instance(world, color, glow: false);

        foreach (var local in (Vector3[])[Vector3.Zero, Vector3.UnitX, new Vector3(0.3f, -0.5f, 0.25f)])
        {
            var expected = DrawingFrame.ToRaylib(Vector3.Transform(local, world));
            // The local point is mirrored as well, since the mesh is drawn in raylib's frame; both
            // routes must meet within 1e-4.
            var drawn = DrawingFrame.ThroughInstance(instance, DrawingFrame.ToRaylib(local));
            Assert.True(Vector3.Distance(expected, drawn) < 1e-4f, $"{local}: drawn at {drawn}, belongs at {expected}");
        }

        Assert.Equal(color, DrawingFrame.InstanceColor(instance));
        Assert.Equal(color.A, DrawingFrame.InstanceColor(DrawingFrame.Instance(world, color, glow: true)).A, 1e-5f);
        // Glow shows in M44, above 2, and the alpha must still be readable from such a matrix.
        Assert.True(DrawingFrame.Instance(world, color, glow: true).M44 > 2f);
    }

    [Fact]
    public void Shadows_lie_on_the_highest_surface_under_a_body_and_fade_with_height()
    {
        var shadows = new BlobShadows();
        var discs = new InstanceBatch();
        // The land's top is at 0 and the crate's, added next, at 2. Of the five casters, the first
        // stands on the land, the second has its underside 3 up, the third stands on the crate,
        // the fourth is at x = 100, past the land's edge at 30, and the last is 20 up.
        shadows.AddSurface(new Vector3(-30, -1, -20), new Vector3(30, 0, 40), Matrix4x4.Identity, new UiColor(0.3f, 0.5f, 0.2f));
        shadows.AddSurface(new Vector3(-1, 0, 9), new Vector3(1, 2, 11), Matrix4x4.Identity, new UiColor(0.6f, 0.4f, 0.2f));
        shadows.AddCaster(new Vector3(-0.2f, 0f, -0.2f), new Vector3(0.2f, 1.8f, 0.2f));
        shadows.AddCaster(new Vector3(4.8f, 3f, -0.2f), new Vector3(5.2f, 3.4f, 0.2f));
        shadows.AddCaster(new Vector3(-0.2f, 2f, 9.8f), new Vector3(0.2f, 3f, 10.2f));
        shadows.AddCaster(new Vector3(100f, 0f, 0f), new Vector3(101f, 1f, 1f));
        shadows.AddCaster(new Vector3(0f, 20f, 0f), new Vector3(1f, 21f, 1f));

        shadows.Build(discs, floor: null);

        Assert.True(shadows.TryGetGround(out var top, out _));
        Assert.Equal(0f, top);
        var made = discs.Instances.ToArray();
        // Standing, flying low, on the crate; none off the land or too high to cast one.
        Assert.Equal(3, made.Length);
        // Shadows keep the casters' order. M24 holds the height, 0.02 above the surface: 0.02 on
        // the land and 2.02 on the crate, so the third body did not fall through to the land.
        Assert.Equal(0.02f, made[0].M24, 1e-4f);
        Assert.Equal(2.02f, made[2].M24, 1e-4f);
        var standing = DrawingFrame.InstanceColor(made[0]);
        var flying = DrawingFrame.InstanceColor(made[1]);
        Assert.True(flying.A < standing.A, $"a body 3 m up casts {flying.A}, one standing {standing.A}");
        Assert.True(made[1].M11 > made[0].M11, "the higher shadow is the softer, wider one");
    }

    [Fact]
    public void A_ring_is_a_flat_band_with_its_hole_open_and_its_whole_round_covered()
    {
        var ring = MeshBuilder.Ring();
        foreach (var v in ring.Positions)
        {
            Assert.Equal(0f, v.Y);
            var r = MathF.Sqrt(v.X * v.X + v.Z * v.Z);
            Assert.True(MathF.Abs(r - 1f) < 1e-5f || MathF.Abs(r - HostEngine.Rendering.ShapeGeometry.RingHole) < 1e-5f, $"a vertex at radius {r}");
        }

        // The band's area, summed from its triangles, is the annulus's: no gap round it, no overlap.
        var area = 0f;
        for (var i = 0; i < ring.Indices.Count; i += 3)
        {
            var p = ring.Positions;
            area += Vector3.Cross(p[ring.Indices[i + 1]] - p[ring.Indices[i]], p[ring.Indices[i + 2]] - p[ring.Indices[i]]).Length() / 2f;
        }

        var hole = HostEngine.Rendering.ShapeGeometry.RingHole;
        // Straight edges cut slightly inside the true circles, so the sum may miss the exact area
        // by up to 0.02.
        Assert.Equal(MathF.PI * (1f - hole * hole), area, 0.02f);
    }

    private static MeshBuilder Build(string name) => name switch
    {
        "box" => MeshBuilder.Box(),
        "plane" => MeshBuilder.Plane(),
        "disc" => MeshBuilder.Disc(),
        "sphere" => MeshBuilder.Capsule(0f),
        "capsule" => MeshBuilder.Capsule(1.5f),
        "ring" => MeshBuilder.Ring(),
        _ => MeshBuilder.Cylinder(),
    };
}
