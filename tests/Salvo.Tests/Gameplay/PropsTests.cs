/*
 * Sets off blasts beside crates and barrels in a rocket test world and checks what they push,
 * light and kill. Stage adds the two prop templates, and DropRocket sends a rocket straight down
 * so that its splash is centred on a chosen x. Distances between the props decide who is reached,
 * so the positions in each test belong together with the reach and radius written in the
 * templates. Blasts and kills are counted through events, which have to be subscribed to before
 * the rocket falls.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Physics;

/// <summary>Crates a blast throws over and barrels that go off one from another.</summary>
public class PropsTests
{
    /// <summary>
    /// A quarter turn about X takes the forward axis from +Z to -Y, nose to the ground.
    /// </summary>
    private static readonly Quaternion Down = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private static RocketWorld Stage()
    {
        var stage = new RocketWorld();
        // The collider's centre is half its height above the origin, so a crate placed at y = 0
        // stands on the ground. The barrel below follows the same rule, with 0.65 for a height of
        // 1.3.
        stage.World.Write("templates/Crate", """
            {
              "name": "Crate",
              "components": [
                { "type": "Rigidbody", "fields": { "Mass": 12 } },
                { "type": "BoxCollider", "fields": { "Size": [1.2, 1.2, 1.2], "Center": [0, 0.6, 0] } },
                { "type": "TopplingCrate", "fields": { "_push": 7, "_spin": 5, "_reach": 4 } }
              ]
            }
            """);
        stage.World.Write("templates/Barrel", """
            {
              "name": "Barrel",
              "components": [
                { "type": "CapsuleCollider", "fields": { "Radius": 0.45, "Height": 1.3, "Center": [0, 0.65, 0] } },
                { "type": "ExplosiveBarrel", "fields": { "_fuse": 0.3, "_radius": 3.5, "_blastTemplate": "templates/Blast" } }
              ]
            }
            """);
        return stage;
    }

    /// <summary>A rocket dropped nose down onto the ground at <paramref name="x"/>, 0: its splash centres there.</summary>
    private static Rocket DropRocket(RocketWorld stage, float x) => stage.Launch(new Vector3(x, 6f, 0f), Down);

    /// <summary>
    /// Angle in degrees between the object's up axis and the vertical. The clamp matters because
    /// rounding can push the dot product just past 1, where Acos returns NaN.
    /// </summary>
    private static float Tilt(Transform t) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(t.Up, Vector3.UnitY), -1f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void A_splash_beside_a_crate_throws_it_away_and_tips_it_while_one_out_of_reach_stays_put()
    {
        using var stage = Stage();
        // With a reach of 4 and the splash at x = 0, the crate at 1.5 is inside and the one at 8
        // is outside.
        var near = stage.World.Instantiate("templates/Crate", new Vector3(1.5f, 0f, 0f));
        var far = stage.World.Instantiate("templates/Crate", new Vector3(8f, 0f, 0f));
        // Lets the crates settle first, so that small movements while coming to rest are not
        // counted as a throw.
        stage.World.Frames(30);
        var nearStart = near.Transform.Position;
        var farStart = far.Transform.Position;

        var rocket = DropRocket(stage, 0f);
        Assert.True(stage.World.Frames(() => !Alive.Is(rocket), 300), "the rocket never burst");
        var tilt = 0f;
        // Keeps the largest lean seen, since a crate that rolls over may come to rest upright
        // again.
        for (var i = 0; i < 120; i++)
        {
            stage.World.Frames(1);
            tilt = MathF.Max(tilt, Tilt(near.Transform));
        }

        Assert.True(near.Transform.Position.X - nearStart.X > 0.5f, $"the crate moved from {nearStart} to {near.Transform.Position}, not away from the blast");
        Assert.True(tilt > 30f, $"the crate leaned at most {tilt:0} degrees");
        Assert.True(Vector3.Distance(far.Transform.Position, farStart) < 0.05f, "a crate out of reach moved");
        Assert.True(Tilt(far.Transform) < 1f);
        Assert.Empty(stage.World.Errors);
    }

    [Fact]
    public void A_blast_beyond_a_crate_near_the_launcher_does_not_throw_it_onto_the_launcher()
    {
        // The launcher stands at the origin; the blast comes down on the far side of the crate.
        using var stage = Stage();
        var crate = stage.World.Instantiate("templates/Crate", new Vector3(3f, 0f, 0f));
        stage.World.Frames(30);
        var start = crate.Transform.Position;

        // The blast is 1.5 beyond the crate, so a push straight away from it would point at the
        // launcher.
        var rocket = DropRocket(stage, 4.5f);
        Assert.True(stage.World.Frames(() => !Alive.Is(rocket), 300), "the rocket never burst");
        stage.World.Frames(120);

        var moved = crate.Transform.Position - start;
        Assert.True(moved.Length() > 0.5f, $"the blast did not move the crate ({moved})");
        // X must grow: the crate has to move away from the launcher even though that takes it
        // toward the blast.
        Assert.True(crate.Transform.Position.X > start.X, $"the crate went from {start} to {crate.Transform.Position}, toward the launcher");
        Assert.Empty(stage.World.Errors);
    }

    [Fact]
    public void A_splash_sets_off_a_barrel_which_sets_off_the_next_whose_blast_kills_an_enemy_no_rocket_reached_and_each_bursts_once()
    {
        using var stage = Stage();
        var world = stage.World;
        var blasts = 0;
        Explosions.Of(world.Engine).Exploded += _ => blasts++;
        Enemy? killed = null;
        Rocket? killer = null;
        // Keeps the last kill and its rocket, so that the end of the test can tell who was
        // credited.
        EnemyKills.Of(world.Engine).Killed += (e, r) => (killed, killer) = (e, r);

        // The rocket reaches only A; B lies in A's blast only; the enemy in B's only. C lies in both A's and B's.
        var a = world.Instantiate("templates/Barrel", new Vector3(1.5f, 0f, 0f)).GetComponent<ExplosiveBarrel>()!;
        var b = world.Instantiate("templates/Barrel", new Vector3(4.7f, 0f, 0f)).GetComponent<ExplosiveBarrel>()!;
        var c = world.Instantiate("templates/Barrel", new Vector3(3.1f, 0f, 1.5f)).GetComponent<ExplosiveBarrel>()!;
        // B to the enemy is 3.2, inside the barrel radius of 3.5, while A is 6.4 away and C about
        // 5. The kill therefore has to come through B.
        var enemy = stage.Place("Target", new Vector3(7.9f, 0f, 0f));
        world.Frames(2);

        var rocket = DropRocket(stage, 0f);
        Assert.True(world.Frames(() => !Alive.Is(rocket), 300), "the rocket never burst");
        // The splash has lit A, but its 0.3 s fuse is still burning, so nothing further along the
        // chain has happened yet.
        Assert.True(a.IsLit);
        Assert.False(b.IsLit);
        Assert.True(enemy.IsAlive);

        Assert.True(world.Frames(() => !enemy.IsAlive, 120), "the chain never reached the enemy");
        world.Frames(60);

        Assert.True(a.HasBurst && b.HasBurst && c.HasBurst);
        Assert.False(Alive.Is(a) || Alive.Is(b) || Alive.Is(c));
        // One blast from the rocket and one from each of the three barrels. C lies in two barrel
        // blasts and still adds just one.
        Assert.Equal(4, blasts);
        Assert.Same(enemy, killed);
        // A barrel made the kill, so no rocket is named, yet the coin is still paid.
        Assert.Null(killer);
        Assert.Equal(1, world.Coins);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_barrel_set_off_twice_bursts_once()
    {
        using var stage = Stage();
        var blasts = 0;
        Explosions.Of(stage.World.Engine).Exploded += _ => blasts++;
        var barrel = stage.World.Instantiate("templates/Barrel", new Vector3(0f, 0f, 5f)).GetComponent<ExplosiveBarrel>()!;
        stage.World.Frames(2);

        barrel.SetOff();
        stage.World.Frames(10);
        // Ten frames in, the 0.3 s fuse is still burning; the third call comes after the burst.
        // Neither may start another blast.
        barrel.SetOff();
        stage.World.Frames(60);
        barrel.SetOff();
        stage.World.Frames(10);

        Assert.True(barrel.HasBurst);
        Assert.Equal(1, blasts);
    }
}
