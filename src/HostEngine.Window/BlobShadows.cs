using System.Numerics;
using HostEngine.Core;
using HostEngine.Rendering;

namespace HostEngine.Window;

/// <summary>
/// Soft dark discs under whatever stands or flies over a surface, so bodies sit on the ground
/// instead of floating over it. The surfaces are the upright boxes that no rigid body moves (the
/// ground, crates, the launcher's base); each caster's disc lies on the highest surface under its
/// middle, as wide as its footprint, fainter and wider the higher it is.
/// </summary>
internal sealed class BlobShadows
{
    private const float Lift = 0.02f;
    private const float Darkness = 0.42f;
    private const float FadeHeight = 5f;
    private static readonly UiColor Tint = new(0.05f, 0.07f, 0.04f);

    private readonly List<Surface> _surfaces = new();
    private readonly List<Caster> _casters = new();

    /// <summary>The widest surface of the frame, which the land beyond the level continues; false when there is none.</summary>
    public bool TryGetGround(out float top, out UiColor color)
    {
        var best = -1;
        var bestArea = 0f;
        for (var i = 0; i < _surfaces.Count; i++)
        {
            var s = _surfaces[i];
            var area = (s.Max.X - s.Min.X) * (s.Max.Y - s.Min.Y);
            if (area > bestArea)
            {
                bestArea = area;
                best = i;
            }
        }

        top = best >= 0 ? _surfaces[best].Top : 0f;
        color = best >= 0 ? _surfaces[best].Color : default;
        return best >= 0;
    }

    public void Clear()
    {
        _surfaces.Clear();
        _casters.Clear();
    }

    /// <summary>A box no body moves; it takes shadows when it stands upright.</summary>
    public void AddSurface(Vector3 min, Vector3 max, in Matrix4x4 world, UiColor color)
    {
        var up = Vector3.Normalize(new Vector3(world.M21, world.M22, world.M23));
        if (up.Y > 0.999f)
            _surfaces.Add(new Surface(new Vector2(min.X, min.Z), new Vector2(max.X, max.Z), max.Y, color));
    }

    public void AddCaster(Vector3 min, Vector3 max) => _casters.Add(new Caster(min, max));

    /// <summary>Adds one disc per shadow that falls on a surface to <paramref name="discs"/>; <paramref name="floor"/> catches the rest when set.</summary>
    public void Build(InstanceBatch discs, float? floor)
    {
        for (var i = 0; i < _casters.Count; i++)
        {
            var c = _casters[i];
            var middle = new Vector2((c.Min.X + c.Max.X) * 0.5f, (c.Min.Z + c.Max.Z) * 0.5f);
            var top = float.NegativeInfinity;
            for (var s = 0; s < _surfaces.Count; s++)
            {
                var surface = _surfaces[s];
                if (surface.Top <= c.Min.Y + 0.05f && surface.Top > top
                    && middle.X >= surface.Min.X && middle.X <= surface.Max.X && middle.Y >= surface.Min.Y && middle.Y <= surface.Max.Y)
                    top = surface.Top;
            }

            if (float.IsNegativeInfinity(top))
            {
                if (floor is not float f || f > c.Min.Y + 0.05f)
                    continue;
                top = f;
            }

            var height = MathF.Max(0f, c.Min.Y - top);
            var strength = Darkness * (1f - height / FadeHeight);
            if (strength < 0.02f)
                continue;
            var spread = 1.5f + 0.15f * height;
            var rx = MathF.Max(0.08f, (c.Max.X - c.Min.X) * 0.5f * spread);
            var rz = MathF.Max(0.08f, (c.Max.Z - c.Min.Z) * 0.5f * spread);
            var world = Matrix4x4.CreateScale(rx, 1f, rz) * Matrix4x4.CreateTranslation(middle.X, top + Lift, middle.Y);
            discs.Add(DrawingFrame.Instance(world, Tint with { A = strength }, glow: false));
        }
    }

    private readonly record struct Surface(Vector2 Min, Vector2 Max, float Top, UiColor Color);

    private readonly record struct Caster(Vector3 Min, Vector3 Max);
}
