/*
 * Checks that the scene's look follows the Atmosphere components enabled in the world, with
 * SceneLook.Day when there is none. Tests build real level templates in a GameplayWorld, take the
 * look through LookOf, and compare it with the component's own values. Destroying a level must
 * hand the look back to an earlier level or to the day. The last test uses a bare object with
 * unusable values instead of a level.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Rendering;
using HostEngine.Window;

/// <summary>The air each world's levels are drawn in: the window's look comes from the level that is built.</summary>
public class WorldLookTests
{
    private static SceneLook LookOf(GameplayWorld world) => SceneLook.Of(world.Engine.Components.Enabled<Atmosphere>());

    /// <summary>
    /// Building a level doesn't remove the ones built before, so several atmospheres can be enabled
    /// at once. The order of the calls then matters to LookOf.
    /// </summary>
    private static SceneObject Build(GameplayWorld world, int number) =>
        world.Engine.Content.Instantiate(world.Engine.Content.LoadTemplate($"templates/levels/Level{number}"));

    /// <summary>
    /// Drops the alpha, because the look holds its colours as three-component vectors.
    /// </summary>
    private static Vector3 Rgb(UiColor c) => new(c.R, c.G, c.B);

    [Fact]
    public void Without_a_level_the_scene_is_drawn_in_the_day_look()
    {
        using var world = new GameplayWorld(contentRoot: GameBoot.ContentRoot);

        Assert.Equal(SceneLook.Day, LookOf(world));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(10)]
    [InlineData(20)]
    public void A_built_level_is_drawn_in_its_own_atmosphere_and_its_removal_brings_the_day_back(int number)
    {
        using var world = new GameplayWorld(contentRoot: GameBoot.ContentRoot);
        var level = Build(world, number);
        // The expected values come from the level's own component, so retuning a template's
        // colours doesn't break the test.
        var air = level.GetComponent<Atmosphere>()!;

        var look = LookOf(world);

        Assert.Equal(Rgb(air.Zenith), look.Zenith);
        Assert.Equal(Rgb(air.Horizon), look.Horizon);
        Assert.Equal(Rgb(air.Sun), look.Sun);
        Assert.Equal((air.FogStart, air.FogEnd), (look.FogStart, look.FogEnd));
        // The object is gone when this returns, so the next look can be taken without stepping the
        // engine.
        SceneObject.DestroyNow(level);
        Assert.Equal(SceneLook.Day, LookOf(world));
    }

    [Fact]
    public void The_level_built_last_sets_the_look_while_it_is_there()
    {
        using var world = new GameplayWorld(contentRoot: GameBoot.ContentRoot);
        var desert = Build(world, 8).GetComponent<Atmosphere>()!;
        var snow = Build(world, 15);
        // Both the colour and the look are taken before the snow level is destroyed below.
        var snowZenith = Rgb(snow.GetComponent<Atmosphere>()!.Zenith);
        var snowLook = LookOf(world);

        SceneObject.DestroyNow(snow);
        var desertLook = LookOf(world);

        Assert.Equal(snowZenith, snowLook.Zenith);
        Assert.Equal(Rgb(desert.Zenith), desertLook.Zenith);
        // Without this, the test could pass on two levels that happen to share one zenith colour.
        Assert.NotEqual(snowLook.Zenith, desertLook.Zenith);
    }

    [Fact]
    public void The_three_worlds_differ_the_desert_warm_and_hazy_the_snow_cold_with_close_fog()
    {
        using var world = new GameplayWorld(contentRoot: GameBoot.ContentRoot);
        // From reads one given component rather than the enabled set, so the three levels can
        // stand in the same world without affecting each other's result.
        var meadow = SceneLook.From(Build(world, 1).GetComponent<Atmosphere>()!);
        var desert = SceneLook.From(Build(world, 8).GetComponent<Atmosphere>()!);
        var snow = SceneLook.From(Build(world, 15).GetComponent<Atmosphere>()!);

        Assert.Equal(3, new[] { meadow.Horizon, desert.Horizon, snow.Horizon }.Distinct().Count());
        // X is red and Z is blue: more red than blue counts as warm, and the reverse as cold.
        Assert.True(desert.Horizon.X > desert.Horizon.Z, "the desert's haze is not warm");
        Assert.True(snow.Horizon.Z > snow.Horizon.X, "the snow's sky is not cold");
        Assert.True(snow.FogStart < meadow.FogStart && snow.FogEnd < meadow.FogEnd, "the snow's fog is not closer");
    }

    [Fact]
    public void An_atmosphere_authored_without_a_sun_direction_or_with_its_fog_reversed_still_draws()
    {
        using var world = new GameplayWorld();
        var air = new SceneObject(world.Engine, "Air").AddComponent<Atmosphere>();
        // A zero vector has no direction, and normalising it would give NaN. The look must fall
        // back to straight up.
        air.TowardSun = Vector3.Zero;
        // The fog would end at 20, before its start at 80. The look must put the end after the
        // start, whichever values it picks.
        air.FogStart = 80f;
        air.FogEnd = 20f;

        var look = LookOf(world);

        Assert.Equal(Vector3.UnitY, look.TowardSun);
        Assert.True(look.FogEnd > look.FogStart);
        // A NaN or an infinity from a bad sun direction or fog range would show up in the shaded
        // colour.
        Assert.True(float.IsFinite(look.Shade(Vector3.UnitY).X));
    }
}
