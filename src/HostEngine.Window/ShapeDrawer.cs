using System.Numerics;
using HostEngine.Rendering;

namespace HostEngine.Window;

/// <summary>
/// Places a primitive: which cached mesh draws it and the engine-frame world matrix that sizes,
/// turns and moves that mesh onto the shape. Nothing here touches a vertex.
/// </summary>
internal sealed class ShapeDrawer
{
    /// <summary>A plane or a ring is a marking on what it lies on: lifted this far along its up, it never fights that surface.</summary>
    internal const float PlaneLift = 0.012f;

    private readonly MeshCache _meshes;

    public ShapeDrawer(MeshCache meshes) => _meshes = meshes;

    /// <summary>The mesh of the shape and its world matrix, or −1 when the shape has no size to draw.</summary>
    public int Place(in ShapeGeometry shape, Vector3 position, Quaternion rotation, Vector3 scale, out Matrix4x4 world)
    {
        int mesh;
        Matrix4x4 size;
        switch (shape.Kind)
        {
            case ShapeKind.Box:
                mesh = _meshes.Box;
                size = Matrix4x4.CreateScale(shape.Size);
                break;
            case ShapeKind.Plane:
                mesh = _meshes.Plane;
                size = Matrix4x4.CreateScale(shape.Size.X, 1f, shape.Size.Z) * Matrix4x4.CreateTranslation(0f, PlaneLift, 0f);
                break;
            case ShapeKind.Ring when shape.Radius > 0f:
                mesh = _meshes.Ring;
                size = Matrix4x4.CreateScale(shape.Radius, 1f, shape.Radius) * Matrix4x4.CreateTranslation(0f, PlaneLift, 0f);
                break;
            case ShapeKind.Sphere when shape.Radius > 0f:
                mesh = _meshes.Sphere;
                size = Matrix4x4.CreateScale(shape.Radius);
                break;
            case ShapeKind.Capsule when shape.Radius > 0f:
                mesh = _meshes.Capsule(MathF.Max(0f, shape.Height / 2f - shape.Radius) / shape.Radius);
                size = Matrix4x4.CreateScale(shape.Radius);
                break;
            case ShapeKind.Cylinder when shape.Radius > 0f:
                mesh = _meshes.Cylinder;
                size = Matrix4x4.CreateScale(shape.Radius, shape.Height, shape.Radius);
                break;
            default:
                world = default;
                return -1;
        }

        world = size
            * Matrix4x4.CreateFromQuaternion(shape.Rotation) * Matrix4x4.CreateTranslation(shape.Center)
            * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        return mesh;
    }

    /// <summary>A speck: a ball as wide as its size, or a tumbling cube of that side.</summary>
    public int Place(in ParticleView speck, ShapeKind shape, out Matrix4x4 world)
    {
        var box = shape == ShapeKind.Box;
        world = Matrix4x4.CreateScale(box ? speck.Size : speck.Size * 0.5f)
            * Matrix4x4.CreateFromQuaternion(speck.Rotation) * Matrix4x4.CreateTranslation(speck.Position);
        return box ? _meshes.Box : _meshes.Sphere;
    }

    /// <summary>The world-space box around a placed mesh whose own half extents are <paramref name="extent"/>.</summary>
    public static (Vector3 Min, Vector3 Max) Bounds(in Matrix4x4 world, Vector3 extent)
    {
        // Half extents of a turned box are its scaled axes' absolute values summed.
        var e = new Vector3(
            MathF.Abs(world.M11) * extent.X + MathF.Abs(world.M21) * extent.Y + MathF.Abs(world.M31) * extent.Z,
            MathF.Abs(world.M12) * extent.X + MathF.Abs(world.M22) * extent.Y + MathF.Abs(world.M32) * extent.Z,
            MathF.Abs(world.M13) * extent.X + MathF.Abs(world.M23) * extent.Y + MathF.Abs(world.M33) * extent.Z);
        var c = new Vector3(world.M41, world.M42, world.M43);
        return (c - e, c + e);
    }

    internal static byte Channel(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
}
