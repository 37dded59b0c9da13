using HostEngine;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Rendering;
using Orrery.Systems.Progress;
using Salvo.Combat;
using Salvo.Progress;

namespace Salvo.Shop;

/// <summary>
/// What the shop's purchases do in play: the loadout source the boot hands the launcher and the
/// rocket (<see cref="Loadouts"/>), read as each is made. With nothing bought (or no shop in the content) every factor is 1, one rocket flies at a
/// time and nothing is repainted, so the launcher and the rocket keep their own rules.
/// </summary>
public sealed class ShopUpgrades : ILoadoutSource
{
    private readonly List<ShapeRenderer> _shapes = new();
    private readonly ShopStore _store;
    private readonly ContentStore _content;

    /// <summary>Reads what <paramref name="store"/> owns against the shop in <paramref name="content"/>, as it is at each reading.</summary>
    public ShopUpgrades(ShopStore store, ContentStore content)
    {
        _store = store;
        _content = content;
    }

    public static ShopUpgrades Of(Engine engine) => engine.Services.Get<ShopUpgrades>();

    /// <summary>The splash radius is multiplied by this (Wide blast).</summary>
    public float SplashRadiusFactor => Effect(GameFeature.WideBlast, 1f);

    /// <summary>The steering's turn per pixel is multiplied by this (Fast steer).</summary>
    public float SteerFactor => Effect(GameFeature.FastSteer, 1f);

    /// <summary>How much of its climb a rocket skips (Strong start): what a climb this many times faster would save.</summary>
    public float FirstStageFactor => Effect(GameFeature.StrongStart, 1f);

    /// <summary>How many rockets one release fires side by side (Twin rocket): 1 unless bought.</summary>
    public int RocketsInAir => Math.Max(1, (int)MathF.Round(Effect(GameFeature.TwinRocket, 1f)));

    /// <summary>Everything bought that changes a rocket in play.</summary>
    public Loadout Loadout => new(SplashRadiusFactor, SteerFactor, FirstStageFactor, RocketsInAir);

    /// <summary>The launcher's chosen colour, or null for the look as built.</summary>
    public UiColor? LauncherColour => Colour(GameFeature.LauncherColour);

    /// <summary>The rocket's chosen colour, or null for the look as built.</summary>
    public UiColor? RocketColour => Colour(GameFeature.RocketColour);

    /// <summary>Repaints the launcher (its shapes and its children's) in the chosen colour.</summary>
    public void PaintLauncher(SceneObject launcher)
    {
        if (LauncherColour is { } colour)
            Paint(launcher, colour, withChildren: true);
    }

    /// <summary>Repaints the rocket's body in the chosen colour; the jet, a child, keeps its flame.</summary>
    public void PaintRocket(SceneObject rocket)
    {
        if (RocketColour is { } colour)
            Paint(rocket, colour, withChildren: false);
    }

    private float Effect(GameFeature feature, float none)
    {
        if (ShopSettings.Of(_content)?.Find(feature) is not { } item || item.IsLook)
            return none;
        return item.EffectAt(_store.OwnedLevel(item), none);
    }

    private UiColor? Colour(GameFeature feature)
    {
        if (ShopSettings.Of(_content)?.Find(feature) is not { } item || !item.IsLook)
            return null;
        var chosen = _store.Chosen(item);
        return chosen > 0 ? item.colours[chosen].colour : null;
    }

    /// <summary>
    /// The brightest solid shape takes the colour itself and every other one a darker shade of it
    /// in proportion to its own brightness, so the parts stay told apart. Glowing shapes (flames,
    /// lights) keep their colour.
    /// </summary>
    private void Paint(SceneObject target, UiColor colour, bool withChildren)
    {
        _shapes.Clear();
        if (withChildren)
            target.GetComponentsInChildren(_shapes, includeInactive: true);
        else
            target.GetComponents(_shapes);
        var brightest = 0f;
        foreach (var shape in _shapes)
        {
            if (!shape.Glow)
                brightest = MathF.Max(brightest, Brightness(shape.Color));
        }

        if (brightest <= 0f)
            brightest = 1f;
        foreach (var shape in _shapes)
        {
            if (shape.Glow)
                continue;
            var k = Math.Clamp(Brightness(shape.Color) / brightest, 0.25f, 1f);
            shape.Color = new UiColor(colour.R * k, colour.G * k, colour.B * k, shape.Color.A);
        }

        _shapes.Clear();
    }

    private static float Brightness(UiColor c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
