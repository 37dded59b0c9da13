/*
 * Kills a walker with a strong toss from several directions and checks where its ragdoll ends up.
 * Each case builds a bare world with a flat ground, lets the walker stand, kills it from a point
 * beside its feet, and steps until every body part is nearly still. The part lying farthest from
 * the place of death must then fall between a lower and an upper limit, so both a feeble toss and
 * an endless slide fail.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Physics;

/// <summary>A tossed body lands a few metres away and stays there: it must never slide out of the field.</summary>
public class RagdollSettleTests
{
    private const float FarthestSettle = 8f;

    [Theory]
    [InlineData(0f, -1f, 1)]
    [InlineData(0f, 1f, 2)]
    [InlineData(1f, 0f, 3)]
    [InlineData(-0.7f, 0.7f, 4)]
    public void A_hardest_toss_of_a_walker_settles_within_a_few_metres_of_where_it_died(float sideways, float back, int seed)
    {
        using var world = new GameplayWorld(contentRoot: GameBoot.ContentRoot, seed: seed);
        var spawner = new SceneObject(world.Engine, "Spawner").AddComponent<Spowner>();
        // Keeps the spawner from starting its own cycle and putting more enemies on the ground.
        spawner.AutoInitializeOnStart = false;
        var ground = new SceneObject(world.Engine, "Ground");
        // The box is 1 high, so a centre at -0.5 puts its top at height 0, where the walker
        // stands.
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().Size = new Vector3(200, 1, 200);
        var enemy = world.Instantiate("templates/enemies/Walker", Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)).GetComponent<Enemy>()!;
        world.Frames(30);
        GameplayWorld.Set(enemy, "_ragdollForce", new Vector2(3000, 3000));
        // Longer than the 20 s the test waits, so the parts are not removed before they are
        // measured.
        GameplayWorld.Set(enemy, "_destroyDelay", 60f);

        // A blast at ground level beside the feet throws hardest sideways: f times the square root of two, half of it up.
        var diedAt = enemy.Transform.Position;
        enemy.Die(diedAt + new Vector3(sideways, 0, back) * 0.5f);
        // The toss needs a few frames to show as speed; polled at once, a body still at rest would
        // pass for settled.
        world.Frames(5);
        var settled = world.Frames(() => Settled(enemy), 60 * 20);
        var farthest = 0f;
        var name = "";
        foreach (var part in enemy.Rigids)
        {
            var p = part.Transform.Position;
            // Only X and Z count, so the height at which a part comes to rest adds nothing to the
            // distance.
            var d = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(diedAt.X, diedAt.Z));
            if (d > farthest)
            {
                farthest = d;
                name = part.SceneObject.Name;
            }
        }

        Assert.True(settled, "the ragdoll was still moving after 20 s");
        Assert.True(farthest <= FarthestSettle, $"{name} came to rest {farthest:0.00} m from where the walker died");

        // Thrown, not merely knocked over.
        Assert.True(farthest >= 1.5f, $"the farthest part lies only {farthest:0.00} m away");
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// True once no part moves faster than 0.05. An enemy with no parts also counts as settled, but
    /// then the farthest distance stays 0 and the lower limit in the test fails.
    /// </summary>
    private static bool Settled(Enemy enemy)
    {
        foreach (var part in enemy.Rigids)
        {
            if (part.Velocity.Length() > 0.05f)
                return false;
        }

        return true;
    }
}
