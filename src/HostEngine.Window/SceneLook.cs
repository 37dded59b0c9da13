using System.Numerics;
using HostEngine.Core;
using HostEngine.Rendering;

namespace HostEngine.Window;

/// <summary>
/// The light and air of the scene: a sun high behind the usual camera's left shoulder, a fill
/// light bluer from the sky and warmer from the ground, a sky that pales toward the horizon, and
/// fog into that horizon colour so the land runs out of sight instead of ending at an edge.
/// Colours are linear 0..1; directions are in the engine's frame.
/// </summary>
internal readonly record struct SceneLook(
    Vector3 TowardSun,
    Vector3 Sun,
    Vector3 SkyFill,
    Vector3 GroundFill,
    Vector3 Zenith,
    Vector3 Horizon,
    float FogStart,
    float FogEnd)
{
    public static readonly SceneLook Day = new(
        TowardSun: new Vector3(-0.35f, 1f, -0.55f),
        Sun: new Vector3(0.68f, 0.64f, 0.56f),
        SkyFill: new Vector3(0.44f, 0.48f, 0.56f),
        GroundFill: new Vector3(0.30f, 0.27f, 0.22f),
        Zenith: new Vector3(0.33f, 0.55f, 0.86f),
        Horizon: new Vector3(0.80f, 0.87f, 0.93f),
        FogStart: 45f,
        FogEnd: 220f);

    /// <summary>
    /// The look of the scene now: the last enabled atmosphere's (the level built last brings the
    /// newest), or <see cref="Day"/> when none is live.
    /// </summary>
    public static SceneLook Of(IReadOnlyList<Atmosphere> live)
    {
        for (var i = live.Count - 1; i >= 0; i--)
        {
            if (live[i].IsActiveAndEnabled)
                return From(live[i]);
        }

        return Day;
    }

    public static SceneLook From(Atmosphere a)
    {
        // A sun straight overhead is all that is left of a direction authored as zero.
        var toward = a.TowardSun.LengthSquared() > 1e-8f && float.IsFinite(a.TowardSun.LengthSquared()) ? a.TowardSun : Vector3.UnitY;
        var start = MathF.Max(0f, a.FogStart);
        return new SceneLook(
            toward,
            Rgb(a.Sun),
            Rgb(a.SkyFill),
            Rgb(a.GroundFill),
            Rgb(a.Zenith),
            Rgb(a.Horizon),
            start,
            MathF.Max(start + 0.01f, a.FogEnd));
    }

    /// <summary>How bright a surface facing <paramref name="normal"/> (engine frame) is drawn, as the shader lights it, before fog.</summary>
    public Vector3 Shade(Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        var sun = MathF.Max(0f, Vector3.Dot(n, Vector3.Normalize(TowardSun)));
        return Vector3.Lerp(GroundFill, SkyFill, n.Y * 0.5f + 0.5f) + Sun * sun;
    }

    private static Vector3 Rgb(UiColor c) => new(c.R, c.G, c.B);
}
