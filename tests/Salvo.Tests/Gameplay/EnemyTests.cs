/*
 * Pins down an enemy's life from first frame to removal, using a small template written as JSON
 * instead of the game's content. A test makes a world, then usually a spawner, then the enemy, in
 * that order, because the enemy looks for the spawner to count itself in. GetDamage or Die then
 * changes its state, and the asserts read the enemy, the spawner's count, the coins and the logged
 * errors. Where numbers matter, frame time and physics step are both 0.02 s, so one frame is one
 * step and distances and speeds can be worked out by hand.
 */
using System.Numerics;
using HostEngine;
using HostEngine.Core;

public class EnemyTests
{
    // The part sits clear of the body capsule: a collider switched off in the frame of the death
    // still nudges a body that overlapped it in the next step, which would blur the toss numbers.
    private static string EnemyJson(int health = 1, string speed = "[0, 0]", float force = 1000f, float startDelay = 0f) => $$"""
        {
          "name": "TestEnemy",
          "components": [
            { "type": "CapsuleCollider", "fields": { "Radius": 0.4, "Height": 1.8, "Center": [0, 0.9, 0] } },
            { "type": "Enemy", "fields": { "_health": {{health}}, "_speedRange": {{speed}}, "_ragdollForce": [{{force}}, {{force}}], "_destroyDelay": 1, "_startDelay": {{startDelay.ToString(System.Globalization.CultureInfo.InvariantCulture)}} } },
            { "type": "EnemyWalkAnimation", "fields": { "_leftLeg": { "ref": "part" } } }
          ],
          "children": [
            {
              "name": "Part", "id": "part", "position": [0, 3, 0],
              "components": [
                { "type": "Rigidbody", "fields": { "Mass": 10, "UseGravity": false } },
                { "type": "BoxCollider", "fields": { "Size": [0.4, 0.4, 0.4] } }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Without automatic start no schedule runs, so EnemyCount moves only through the test's
    /// enemies and its own AddEnemyCount calls.
    /// </summary>
    private static Spowner MakeSpawner(Engine engine)
    {
        var spawner = new SceneObject(engine, "Spawner").AddComponent<Spowner>();
        spawner.KeepOnSceneLoad = false;
        spawner.AutoInitializeOnStart = false;
        return spawner;
    }

    private static Enemy MakeEnemy(GameplayWorld world, string json, Vector3 at)
    {
        world.Write("templates/TestEnemy", json);
        var enemy = world.Instantiate("templates/TestEnemy", at, Quaternion.Identity).GetComponent<Enemy>()!;
        // One step is run before returning, so the enemy has drawn its speed and counted itself
        // in. Tests that add up time must include this step.
        world.Frames(1, dt: 0.02f);
        return enemy;
    }

    [Fact]
    public void On_its_first_frame_an_enemy_draws_its_speed_holds_its_parts_kinematic_counts_itself_and_walks()
    {
        using var world = new GameplayWorld(fixedDeltaTime: 0.02f);
        var spawner = MakeSpawner(world.Engine);
        var enemy = MakeEnemy(world, EnemyJson(speed: "[1, 3]"), new Vector3(0, 0, 10));

        Assert.InRange(enemy.Speed, 1f, 3f);
        Assert.All(enemy.Rigids, rb => Assert.True(rb.IsKinematic));
        Assert.Equal(1, spawner.EnemyCount);
        Assert.True(enemy.IsAlive);

        var before = enemy.Transform.Position;
        world.Frames(10, dt: 0.02f);
        // Ten steps of 0.02 s make 0.2 s, so a drawn speed of 2 covers 0.4 units. The enemy is
        // unrotated and walks along Z, which is why X must not change.
        Assert.Equal(enemy.Speed * 0.2f, Vector3.Distance(before, enemy.Transform.Position), 3);
        Assert.Equal(before.X, enemy.Transform.Position.X, 4);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void A_start_delay_holds_the_enemy_still_and_counted_then_it_walks_as_any()
    {
        using var world = new GameplayWorld(fixedDeltaTime: 0.02f);
        var spawner = MakeSpawner(world.Engine);
        var enemy = MakeEnemy(world, EnemyJson(speed: "[2, 2]", startDelay: 0.1f), new Vector3(0, 0, 10));
        var walk = enemy.GetComponent<EnemyWalkAnimation>()!;
        var start = enemy.Transform.Position;

        Assert.Equal(1, spawner.EnemyCount);
        // With the step inside MakeEnemy this makes five steps, or 0.1 s, and the enemy is still
        // held at that point.
        world.Frames(4, dt: 0.02f);
        Assert.True(enemy.Holding);
        Assert.Equal(0f, enemy.Speed);
        Assert.False(walk.Enabled);
        Assert.Equal(start, enemy.Transform.Position);

        // The hold covers 0.1 s of steps; the walk starts with the step after.
        world.Frames(6, dt: 0.02f);
        Assert.False(enemy.Holding);
        Assert.Equal(2f, enemy.Speed);
        Assert.True(walk.Enabled);
        // Of the six steps just run, the first ends the hold and five move the enemy: 2 × 0.02 × 5
        // = 0.2 units.
        Assert.Equal(2f * 0.02f * 5, Vector3.Distance(start, enemy.Transform.Position), 3);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void An_enemy_killed_while_held_stays_dead_and_still_when_its_delay_runs_out()
    {
        using var world = new GameplayWorld(fixedDeltaTime: 0.02f);
        var spawner = MakeSpawner(world.Engine);
        var enemy = MakeEnemy(world, EnemyJson(speed: "[2, 2]", startDelay: 0.1f), new Vector3(0, 0, 10));

        enemy.GetDamage(new Vector3(0, 0, 8));
        var root = enemy.Transform.Position;
        // Ten steps are 0.2 s, past the 0.1 s hold but short of the 1 s removal delay, so the
        // enemy still exists to be checked.
        world.Frames(10, dt: 0.02f);

        Assert.False(enemy.IsAlive);
        Assert.False(enemy.GetComponent<EnemyWalkAnimation>()!.Enabled);
        Assert.Equal(0f, enemy.Speed);
        Assert.Equal(root, enemy.Transform.Position);
        Assert.Equal(0, spawner.EnemyCount);
    }

    /// <summary>
    /// The toss is the unit vector away from the blast plus one unit up, times 2 for a force of
    /// 1000. A blast to the left gives (1, 1) and so (2, 2), where normalising again would give
    /// 1.41 each. From below, both parts point up and give 4. At the enemy's own position there is
    /// no direction away, which leaves the upward 2.
    /// </summary>
    [Theory]
    [InlineData(-3f, 0f, 2f, 2f)]
    [InlineData(0f, -3f, 0f, 4f)]
    [InlineData(0f, 0f, 0f, 2f)]
    public void The_toss_is_away_from_the_blast_and_up_not_normalised_again(float blastX, float blastY, float expectedVx, float expectedVy)
    {
        // A force f for one step of 0.02 s on 10 kg gives f × 0.002 units per second.
        using var world = new GameplayWorld(fixedDeltaTime: 0.02f);
        MakeSpawner(world.Engine);
        var at = new Vector3(0, 20, 0);
        var enemy = MakeEnemy(world, EnemyJson(force: 1000f), at);

        enemy.Die(at + new Vector3(blastX, blastY, 0));
        // Exactly one step, because the expected speeds are those of a force applied once. The
        // part ignores gravity, so nothing else changes its vertical speed.
        world.Frames(1, dt: 0.02f);

        var v = enemy.Rigids[0].Velocity;
        Assert.Equal(expectedVx, v.X, 2);
        Assert.Equal(expectedVy, v.Y, 2);
        Assert.Equal(0f, v.Z, 2);
        Assert.False(enemy.Rigids[0].IsKinematic);
    }

    [Fact]
    public void A_death_stops_the_walk_turns_off_body_and_animation_earns_a_coin_and_removes_the_body_later()
    {
        using var world = new GameplayWorld(fixedDeltaTime: 0.02f);
        var spawner = MakeSpawner(world.Engine);
        // Raises the count to 2 once the enemy joins, so its death leaves 1 and not an empty
        // field.
        spawner.AddEnemyCount();
        var enemy = MakeEnemy(world, EnemyJson(speed: "[2, 2]"), new Vector3(0, 0, 10));
        var changes = new List<int>();
        world.Resources.SubscribeResourceChange<Coins>(changes.Add);
        var coins = world.Coins;

        enemy.GetDamage(new Vector3(0, 0, 8));

        Assert.False(enemy.IsAlive);
        Assert.False(enemy.Body!.Enabled);
        Assert.False(enemy.GetComponent<EnemyWalkAnimation>()!.Enabled);
        Assert.Equal(0f, enemy.Speed);
        Assert.Equal(coins + 1, world.Coins);
        // The whole list is compared: one notice carrying the new total, and none from
        // subscribing.
        Assert.Equal([coins + 1], changes);
        Assert.Equal(1, spawner.EnemyCount);

        var still = enemy.Transform.Position;
        // The removal delay is 1 s: after 25 steps, 0.5 s, the body is still there; 30 more bring
        // it to 1.1 s and it is gone.
        world.Frames(25, dt: 0.02f);
        Assert.Equal(still, enemy.Transform.Position);
        Assert.True(Alive.Is(enemy));
        world.Frames(30, dt: 0.02f);
        Assert.False(Alive.Is(enemy));
    }

    [Fact]
    public void Two_health_survives_one_splash_and_a_further_hit_on_the_dead_counts_again()
    {
        using var world = new GameplayWorld(fixedDeltaTime: 0.02f);
        var spawner = MakeSpawner(world.Engine);
        var enemy = MakeEnemy(world, EnemyJson(health: 2), new Vector3(0, 0, 10));
        var coins = world.Coins;

        enemy.GetDamage(Vector3.Zero);
        Assert.True(enemy.IsAlive);
        Assert.Equal(coins, world.Coins);

        enemy.GetDamage(Vector3.Zero);
        Assert.False(enemy.IsAlive);
        Assert.Equal(coins + 1, world.Coins);
        Assert.Equal(0, spawner.EnemyCount);

        // GetDamage does not stop at a dead enemy: the hit pays another coin and takes the
        // spawner's count below zero.
        enemy.GetDamage(Vector3.Zero);
        Assert.Equal(coins + 2, world.Coins);
        Assert.Equal(-1, spawner.EnemyCount);
    }

    [Fact]
    public void An_enemy_without_a_spawner_says_so_and_still_dies_with_its_coin()
    {
        using var world = new GameplayWorld(fixedDeltaTime: 0.02f);
        var enemy = MakeEnemy(world, EnemyJson(), new Vector3(0, 0, 10));
        var coins = world.Coins;

        enemy.Die(Vector3.Zero);
        world.Frames(2);

        // Counting in on the first frame and counting out at death both need a spawner, hence two
        // errors. Neither stops the death from paying its coin.
        Assert.Equal(2, world.Errors.Count);
        Assert.All(world.Errors, e => Assert.Contains("'TestEnemy'", e, StringComparison.Ordinal));
        Assert.All(world.Errors, e => Assert.Contains("Spowner", e, StringComparison.Ordinal));
        Assert.Equal(coins + 1, world.Coins);
    }
}
