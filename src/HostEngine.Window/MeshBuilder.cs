using System.Numerics;
using HostEngine.Rendering;

namespace HostEngine.Window;

/// <summary>
/// The triangles of each primitive in its own unit frame, built once per shape and proportion and
/// then uploaded: a box of side 1, a plane of side 1, a disc of radius 1, a ring of outer radius 1, a sphere or a capsule of
/// radius 1, a cylinder of radius 1 and height 1. Every shape is symmetric under z → −z, so the
/// mesh serves the engine's frame and the drawing frame alike; triangles wind counter-clockwise
/// seen from outside.
/// </summary>
internal sealed class MeshBuilder
{
    private const int Slices = 14;
    private const int HalfRings = 4;

    public List<Vector3> Positions { get; } = new();

    public List<Vector3> Normals { get; } = new();

    public List<ushort> Indices { get; } = new();

    public static MeshBuilder Box()
    {
        var b = new MeshBuilder();
        ReadOnlySpan<Vector3> faces = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in faces)
        {
            var u = MathF.Abs(n.X) > 0.5f ? Vector3.UnitY : Vector3.UnitX;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            b.Quad(c - (u + v) * 0.5f, c + (u - v) * 0.5f, c + (u + v) * 0.5f, c + (v - u) * 0.5f, n);
        }

        return b;
    }

    public static MeshBuilder Plane()
    {
        var b = new MeshBuilder();
        b.Quad(new Vector3(-0.5f, 0, -0.5f), new Vector3(-0.5f, 0, 0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(0.5f, 0, -0.5f), Vector3.UnitY);
        return b;
    }

    /// <summary>A flat disc facing up: the blob shadow's footprint.</summary>
    public static MeshBuilder Disc()
    {
        var b = new MeshBuilder();
        b.Add(Vector3.Zero, Vector3.UnitY);
        for (var s = 0; s <= Slices; s++)
        {
            var a = 2f * MathF.PI * s / Slices;
            b.Add(new Vector3(MathF.Cos(a), 0, MathF.Sin(a)), Vector3.UnitY);
        }

        for (var s = 0; s < Slices; s++)
            b.Triangle(0, s + 2, s + 1);
        return b;
    }

    /// <summary>A flat band facing up, outer radius 1, its hole <see cref="ShapeGeometry.RingHole"/> across; finer round than the solids, as it is seen large and edge-on.</summary>
    public static MeshBuilder Ring()
    {
        const int slices = 40;
        var b = new MeshBuilder();
        for (var row = 0; row < 2; row++)
        {
            var r = row == 0 ? ShapeGeometry.RingHole : 1f;
            for (var s = 0; s <= slices; s++)
            {
                var a = 2f * MathF.PI * s / slices;
                b.Add(new Vector3(r * MathF.Cos(a), 0, r * MathF.Sin(a)), Vector3.UnitY);
            }
        }

        // The inner row stands where a disc's centre does, so the band winds as the disc does.
        b.Grid(2, slices + 1);
        return b;
    }

    /// <summary>A sphere when <paramref name="halfStraight"/> is 0, otherwise a capsule along y whose straight part is 2 × halfStraight long.</summary>
    public static MeshBuilder Capsule(float halfStraight)
    {
        var b = new MeshBuilder();
        var rings = 2 * HalfRings + 2;
        for (var i = 0; i < rings; i++)
        {
            // From the top pole down; the equator appears twice, once per cap, and the band
            // between the two copies is the straight part.
            var upper = i <= HalfRings;
            var k = upper ? i : rings - 1 - i;
            var lat = MathF.PI / 2f * (1f - (float)k / HalfRings);
            var y = upper ? MathF.Sin(lat) : -MathF.Sin(lat);
            var r = MathF.Cos(lat);
            var offset = upper ? halfStraight : -halfStraight;
            for (var s = 0; s <= Slices; s++)
            {
                var a = 2f * MathF.PI * s / Slices;
                var n = new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
                b.Add(n + new Vector3(0, offset, 0), n);
            }
        }

        b.Grid(rings, Slices + 1);
        return b;
    }

    public static MeshBuilder Cylinder()
    {
        var b = new MeshBuilder();
        for (var ring = 0; ring < 2; ring++)
        {
            var y = ring == 0 ? 0.5f : -0.5f;
            for (var s = 0; s <= Slices; s++)
            {
                var a = 2f * MathF.PI * s / Slices;
                var n = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                b.Add(n + new Vector3(0, y, 0), n);
            }
        }

        b.Grid(2, Slices + 1);
        b.Cap(0.5f);
        b.Cap(-0.5f);
        return b;
    }

    private void Cap(float y)
    {
        var n = new Vector3(0, MathF.Sign(y), 0);
        var centre = Positions.Count;
        Add(new Vector3(0, y, 0), n);
        for (var s = 0; s <= Slices; s++)
        {
            var a = 2f * MathF.PI * s / Slices;
            Add(new Vector3(MathF.Cos(a), y, MathF.Sin(a)), n);
        }

        for (var s = 0; s < Slices; s++)
        {
            if (y > 0)
                Triangle(centre, centre + s + 2, centre + s + 1);
            else
                Triangle(centre, centre + s + 1, centre + s + 2);
        }
    }

    /// <summary>Rows of vertices from the top down, each row going round the y axis.</summary>
    private void Grid(int rows, int columns)
    {
        for (var i = 0; i < rows - 1; i++)
        {
            for (var s = 0; s < columns - 1; s++)
            {
                var a = i * columns + s;
                var c = a + columns;
                Triangle(a, a + 1, c + 1);
                Triangle(a, c + 1, c);
            }
        }
    }

    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        var first = Positions.Count;
        Add(a, n);
        Add(b, n);
        Add(c, n);
        Add(d, n);
        // Wind counter-clockwise seen from the side the normal points to.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), n) >= 0)
        {
            Triangle(first, first + 1, first + 2);
            Triangle(first, first + 2, first + 3);
        }
        else
        {
            Triangle(first, first + 2, first + 1);
            Triangle(first, first + 3, first + 2);
        }
    }

    private void Add(Vector3 position, Vector3 normal)
    {
        Positions.Add(position);
        Normals.Add(normal);
    }

    private void Triangle(int a, int b, int c)
    {
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }
}
