/*
 * Checks the authored guard and bosses by calling GetDamage on them directly, without flying a
 * rocket. RealWorld supplies the content and an idle spawner, Place sets an enemy down facing the
 * launcher, and Around turns an angle and a distance into a blast point relative to its facing.
 * The outcome is read from health, the shield's counter, the bar and the coins.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Physics;

/// <summary>The shielded guard and the bosses, as authored in the real content.</summary>
public class EnemyKindsTests
{
    /// <summary>
    /// Half a turn about the vertical axis makes an enemy face -Z, the side the launcher is on.
    /// </summary>
    private static readonly Quaternion TowardLauncher = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);

    private static GameplayWorld RealWorld()
    {
        var world = new GameplayWorld(contentRoot: GameBoot.ContentRoot);
        new SceneObject(world.Engine, "Spawner").AddComponent<Spowner>().AutoInitializeOnStart = false;
        return world;
    }

    private static Enemy Place(GameplayWorld world, string kind)
    {
        var enemy = world.Instantiate("templates/enemies/" + kind, new Vector3(0f, 0f, 10f), TowardLauncher).GetComponent<Enemy>()!;
        // Gives the enemy's components their first frames before a test reads or damages them.
        world.Frames(2);
        return enemy;
    }

    /// <summary>A point <paramref name="distance"/> from the enemy, <paramref name="degrees"/> off its facing (positive to its right), at waist height.</summary>
    private static Vector3 Around(Enemy enemy, float degrees, float distance)
    {
        // Turning the facing about the vertical axis keeps the point level: 0 degrees is straight
        // ahead and 180 directly behind.
        var facing = Vector3.Transform(enemy.Transform.Forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));
        return enemy.Transform.Position + facing * distance + new Vector3(0f, 0.5f, 0f);
    }

    /// <summary>
    /// The cases close in on the edge of the shield from both sides: 58 degrees off the facing is
    /// still turned away, 62 is not.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(30f, false)]
    [InlineData(-45f, false)]
    [InlineData(58f, false)]
    [InlineData(-58f, false)]
    [InlineData(62f, true)]
    [InlineData(-62f, true)]
    [InlineData(90f, true)]
    [InlineData(-120f, true)]
    [InlineData(180f, true)]
    public void A_blast_from_in_front_glances_off_the_guard_s_shield_and_one_from_the_side_or_behind_kills_it(float degrees, bool dies)
    {
        using var world = RealWorld();
        var guard = Place(world, "Guard");
        var shield = guard.GetComponent<EnemyShield>()!;

        guard.GetDamage(Around(guard, degrees, 1.5f));

        Assert.Equal(dies, !guard.IsAlive);
        // Turned counts the blasts the shield stopped, so it stays at 0 when the guard dies.
        Assert.Equal(dies ? 0 : 1, shield.Turned);
        Assert.Equal(dies ? 1 : 0, world.Coins);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_rocket_bursting_against_the_shield_leaves_the_guard_standing_and_its_plate_flashing()
    {
        using var world = RealWorld();
        var guard = Place(world, "Guard");
        var plate = guard.SceneObject.FindChild("Pelvis")!.FindChild("Torso")!.FindChild("Shield")!.GetComponent<HostEngine.Rendering.ShapeRenderer>()!;

        // Straight down the field from the launcher: the blast is in front of it.
        guard.GetDamage(guard.Transform.Position - new Vector3(0f, -0.9f, 0.8f));

        Assert.True(guard.IsAlive);
        Assert.Equal(1, guard.Health);
        Assert.True(plate.Tint.A > 0.5f);
        world.Frames(60);
        Assert.Equal(0f, plate.Tint.A);
    }

    [Theory]
    [InlineData("Ogre", 6)]
    [InlineData("Golem", 9)]
    [InlineData("Yeti", 12)]
    public void A_boss_is_big_and_slow_takes_its_health_in_blows_and_its_bar_shows_what_is_left(string kind, int health)
    {
        using var world = RealWorld();
        // The walker serves only as a measure of size and speed. Blows are dealt to the boss
        // alone, so the coin count stays its own.
        var walker = Place(world, "Walker");
        var boss = Place(world, kind);
        var bar = boss.GetComponent<EnemyHealthBar>()!;
        var barObject = boss.SceneObject.FindChild("HealthBar")!;
        // Must be read before the first blow, while the bar still has its full width.
        var fullWidth = barObject.Transform.LocalScale.X;

        Assert.Equal(health, boss.Health);
        Assert.True(boss.Body!.Height > 1.5f * walker.Body!.Height, "the boss is not much bigger than a walker");
        Assert.True(boss.Speed < 0.5f && boss.Speed < walker.Speed, "the boss is not slow");

        // Stops one blow short of death. A boss with 6 health takes 5 here, and after the second
        // both the fill and the bar's width stand at 4/6 of full.
        for (var blow = 1; blow < health; blow++)
        {
            boss.GetDamage(Around(boss, 180f, 1f));
            Assert.True(boss.IsAlive, $"the boss fell at blow {blow} of {health}");
            Assert.Equal((float)(health - blow) / health, bar.Fill, 1e-4f);
            Assert.Equal(fullWidth * (health - blow) / health, barObject.Transform.LocalScale.X, 1e-4f);
        }

        Assert.Equal(0, world.Coins);
        // The last blow kills, hides the bar and earns one coin, the same as any other enemy.
        boss.GetDamage(Around(boss, 180f, 1f));

        Assert.False(boss.IsAlive);
        Assert.False(barObject.ActiveSelf);
        Assert.Equal(1, world.Coins);
        Assert.Empty(world.Errors);
    }
}
