using System.Numerics;
using HostEngine.Core;
using HostEngine.Rendering;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// Draws primitives as triangles through raylib's immediate batch, shaded per vertex by one
/// directional light so that boxes and balls read as solids. Vertices are placed in the engine's
/// frame and converted on the way out; shading uses the engine-frame normals.
/// </summary>
internal sealed class ShapeDrawer
{
    private const int Slices = 16;
    private const int HalfRings = 6;
    private const float Ambient = 0.42f;

    // Toward the light: above, a little left and behind the usual camera.
    private static readonly Vector3 LightDirection = Vector3.Normalize(new Vector3(-0.35f, 1f, -0.55f));

    private static readonly Vector3[] BoxNormals =
    [
        Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
    ];

    private readonly float[] _sliceCos = new float[Slices + 1];
    private readonly float[] _sliceSin = new float[Slices + 1];

    // Rings of a capsule from the top pole down; the equator appears twice, once per cap, and
    // the band between the two copies is the straight part.
    private readonly float[] _ringY = new float[2 * HalfRings + 2];
    private readonly float[] _ringR = new float[2 * HalfRings + 2];
    private readonly float[] _ringSide = new float[2 * HalfRings + 2];

    private Matrix4x4 _toWorld;
    private Quaternion _normalRotation;
    private UiColor _color;
    private bool _glow;

    public ShapeDrawer()
    {
        for (var s = 0; s <= Slices; s++)
        {
            var a = 2f * MathF.PI * s / Slices;
            _sliceCos[s] = MathF.Cos(a);
            _sliceSin[s] = MathF.Sin(a);
        }

        for (var i = 0; i <= HalfRings; i++)
        {
            var lat = MathF.PI / 2f * (1f - (float)i / HalfRings);
            _ringY[i] = MathF.Sin(lat);
            _ringR[i] = MathF.Cos(lat);
            _ringSide[i] = 1f;
            var j = 2 * HalfRings + 1 - i;
            _ringY[j] = -_ringY[i];
            _ringR[j] = _ringR[i];
            _ringSide[j] = -1f;
        }
    }

    /// <summary>Draws one primitive at its object's world pose and lossy scale.</summary>
    public void Draw(in ShapeGeometry shape, Vector3 position, Quaternion rotation, Vector3 scale, UiColor color, bool glow)
    {
        var local = Matrix4x4.CreateFromQuaternion(shape.Rotation) * Matrix4x4.CreateTranslation(shape.Center);
        _toWorld = local * Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        _normalRotation = rotation * shape.Rotation;
        _color = color;
        _glow = glow;
        switch (shape.Kind)
        {
            case ShapeKind.Box:
                DrawBox(shape.Size);
                break;
            case ShapeKind.Plane:
                DrawPlane(shape.Size);
                break;
            case ShapeKind.Sphere:
                DrawCapsule(shape.Radius, 0f);
                break;
            case ShapeKind.Capsule:
                DrawCapsule(shape.Radius, MathF.Max(0f, shape.Height / 2f - shape.Radius));
                break;
        }
    }

    private void DrawBox(Vector3 size)
    {
        var h = size * 0.5f;
        Rlgl.CheckRenderBatchLimit(36);
        Rlgl.Begin((int)DrawMode.Triangles);
        for (var f = 0; f < BoxNormals.Length; f++)
        {
            var n = BoxNormals[f];
            // Two axes across the face.
            var u = MathF.Abs(n.X) > 0.5f ? Vector3.UnitY : Vector3.UnitX;
            var v = Vector3.Cross(n, u);
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            var p0 = c - du - dv;
            var p1 = c + du - dv;
            var p2 = c + du + dv;
            var p3 = c - du + dv;
            Triangle(p0, p1, p2, n, n, n);
            Triangle(p0, p2, p3, n, n, n);
        }

        Rlgl.End();
    }

    private void DrawPlane(Vector3 size)
    {
        var hx = size.X * 0.5f;
        var hz = size.Z * 0.5f;
        var n = Vector3.UnitY;
        Rlgl.CheckRenderBatchLimit(6);
        Rlgl.Begin((int)DrawMode.Triangles);
        Triangle(new Vector3(-hx, 0, -hz), new Vector3(hx, 0, -hz), new Vector3(hx, 0, hz), n, n, n);
        Triangle(new Vector3(-hx, 0, -hz), new Vector3(hx, 0, hz), new Vector3(-hx, 0, hz), n, n, n);
        Rlgl.End();
    }

    /// <summary>A sphere when <paramref name="halfStraight"/> is 0, otherwise a capsule along local y.</summary>
    private void DrawCapsule(float radius, float halfStraight)
    {
        var rings = _ringY.Length;
        Rlgl.CheckRenderBatchLimit((rings - 1) * Slices * 6);
        Rlgl.Begin((int)DrawMode.Triangles);
        for (var i = 0; i < rings - 1; i++)
        {
            for (var s = 0; s < Slices; s++)
            {
                var n00 = RingNormal(i, s);
                var n01 = RingNormal(i, s + 1);
                var n10 = RingNormal(i + 1, s);
                var n11 = RingNormal(i + 1, s + 1);
                var p00 = RingPoint(n00, i, radius, halfStraight);
                var p01 = RingPoint(n01, i, radius, halfStraight);
                var p10 = RingPoint(n10, i + 1, radius, halfStraight);
                var p11 = RingPoint(n11, i + 1, radius, halfStraight);
                Triangle(p00, p10, p11, n00, n10, n11);
                Triangle(p00, p11, p01, n00, n11, n01);
            }
        }

        Rlgl.End();
    }

    private Vector3 RingNormal(int ring, int slice) =>
        new(_ringR[ring] * _sliceCos[slice], _ringY[ring], _ringR[ring] * _sliceSin[slice]);

    private Vector3 RingPoint(Vector3 normal, int ring, float radius, float halfStraight) =>
        normal * radius + new Vector3(0f, _ringSide[ring] * halfStraight, 0f);

    private void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc)
    {
        Vertex(a, na);
        Vertex(b, nb);
        Vertex(c, nc);
    }

    private void Vertex(Vector3 local, Vector3 localNormal)
    {
        var shade = 1f;
        if (!_glow)
        {
            var n = Vector3.Transform(localNormal, _normalRotation);
            shade = Ambient + (1f - Ambient) * MathF.Max(0f, Vector3.Dot(n, LightDirection));
        }

        Rlgl.Color4ub(Channel(_color.R * shade), Channel(_color.G * shade), Channel(_color.B * shade), Channel(_color.A));
        var p = DrawingFrame.ToRaylib(Vector3.Transform(local, _toWorld));
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    internal static byte Channel(float value) => (byte)Math.Clamp((int)MathF.Round(value * 255f), 0, 255);
}
