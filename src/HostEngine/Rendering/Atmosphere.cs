using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;

namespace HostEngine.Rendering;

/// <summary>
/// The light and air a level is drawn in: the sky from its zenith down to the horizon, the fog
/// that thickens into the horizon colour between <see cref="FogStart"/> and <see cref="FogEnd"/>,
/// the sun and the fill light from the sky and the ground. A level carries one on its root; the
/// window draws with the most recently enabled one and with its own day look when there is none.
/// Nothing but drawing reads it, so a headless run is the same with or without it.
/// </summary>
public sealed class Atmosphere : Behaviour
{
    [Authored]
    public UiColor Zenith = new(0.33f, 0.55f, 0.86f);

    [Authored]
    public UiColor Horizon = new(0.80f, 0.87f, 0.93f);

    [Authored]
    [ContentRange(0, 100000)]
    public float FogStart = 45f;

    [Authored]
    [ContentRange(0, 100000)]
    public float FogEnd = 220f;

    [Authored]
    public UiColor Sun = new(0.68f, 0.64f, 0.56f);

    [Authored]
    public UiColor SkyFill = new(0.44f, 0.48f, 0.56f);

    [Authored]
    public UiColor GroundFill = new(0.30f, 0.27f, 0.22f);

    /// <summary>Where the sun stands, as a direction toward it in the scene's frame; need not be of unit length.</summary>
    [Authored]
    public Vector3 TowardSun = new(-0.35f, 1f, -0.55f);
}
