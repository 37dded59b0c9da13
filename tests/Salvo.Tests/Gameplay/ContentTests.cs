/*
 * Builds the game's real content in a fresh GameplayWorld for each test and asserts on the objects
 * that come out, so a bad content edit fails here rather than in play. The level tests read
 * LevelsList, whose worlds cut one flat list of levels into runs, and instantiate the levels to
 * look inside them. The view tests project points through a copy of the game camera. Private
 * fields are reached by name through GameplayWorld, so renaming one breaks a test when it runs,
 * not when it compiles. Where LevelsList.Instance is needed, the world is built first.
 */
using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Physics;
using HostEngine.Rendering;

/// <summary>The authored levels, enemies and rocket, checked against what play needs of them.</summary>
public class ContentTests
{
    private static readonly string[] EnemyTemplates = ["Walker", "Runner", "Brute", "Dummy"];

    // The game camera's pose in scenes/Game.json.
    private static readonly Vector3 CameraPosition = new(0, 12, -16);
    /// <summary>
    /// With +Z as forward, a positive turn about X tips the view down: (0, 0, 1) becomes (0, -0.5,
    /// 0.87), so the middle of the view meets the ground near z = 4.8.
    /// </summary>
    private static readonly Quaternion CameraRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * MathF.PI / 180f);

    /// <summary>
    /// The count is fixed because the theory rows are made without a world to read the list from. A
    /// level added past the twentieth gets no row here, but the test of three worlds fails on its
    /// count of 20.
    /// </summary>
    public static TheoryData<int> LevelIndices()
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < 20; i++)
            data.Add(i);
        return data;
    }

    private static GameplayWorld RealWorld(int seed = 1) => new(contentRoot: GameBoot.ContentRoot, seed: seed);

    /// <summary>
    /// The view checks judge only this pose and field of view, so both must change along with the
    /// game's camera.
    /// </summary>
    private static Camera GameCamera(GameplayWorld world)
    {
        var obj = new SceneObject(world.Engine, "Main Camera");
        obj.Transform.SetPositionAndRotation(CameraPosition, CameraRotation);
        var camera = obj.AddComponent<Camera>();
        camera.FieldOfView = 55;
        return camera;
    }

    private static void AssertOnScreen(Camera camera, Vector3 world, string what)
    {
        var p = camera.WorldToScreenPoint(world);
        var screen = camera.Engine.Screen;
        // Z must be positive because a point behind the camera can still project inside the screen
        // rectangle. The edges count as on screen, and only the point itself is tested, not the
        // size of the object around it.
        Assert.True(p.Z > 0 && p.X >= 0 && p.X <= screen.Width && p.Y >= 0 && p.Y <= screen.Height, $"{what} at {world} is off screen at {p}");
    }

    private static List<T> All<T>(SceneObject root)
        where T : class
    {
        var found = new List<T>();
        // Inactive objects are included, so a part that is authored switched off is still found
        // and counted.
        root.GetComponentsInChildren(found, includeInactive: true);
        return found;
    }

    [Fact]
    public void The_list_holds_at_least_five_distinct_levels_and_passes_its_check()
    {
        using var world = RealWorld();
        var list = LevelsList.Instance!;

        Assert.True(list.levels.Count >= 5);
        // Two entries with one template name would make the distinct count smaller than the list.
        // An empty slot fails too, by throwing at its Name.
        Assert.Equal(list.levels.Count, list.levels.Select(l => l!.Name).Distinct().Count());
        Assert.True(list.CheckAsserts());
        Assert.Empty(world.Errors);
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void Every_level_has_ground_a_launcher_with_a_muzzle_and_a_spawner_whose_schedule_passes(int index)
    {
        using var world = RealWorld();
        var camera = GameCamera(world);
        var level = world.Engine.Content.Instantiate(LevelsList.Instance!.levels[index]!);

        // Single fails on none as well as on two, so a level can neither lack a launcher nor carry
        // a spare.
        var launcher = Assert.Single(All<PlayerInstance>(level));
        Assert.False(launcher.KeepOnSceneLoad);
        Assert.NotNull(launcher.SpownPoint);
        Assert.NotNull(launcher.GetComponent<PlayerRotation>());
        Assert.NotNull(launcher.GetComponent<PlayerInput>());
        Assert.NotNull(GameplayWorld.Get<ObjectTemplate>(launcher, "_rocketTemplate"));

        var spawner = Assert.Single(All<Spowner>(level));
        Assert.False(spawner.KeepOnSceneLoad);
        Assert.True(spawner.CheckSpownCircleError());
        var templates = GameplayWorld.Get<ObjectTemplate?[]>(spawner, "_spownTemplates");
        Assert.NotEmpty(templates);
        Assert.All(templates, t => Assert.NotNull(t));

        // Size is the collider's own, before any scaling of its object, so a ground stretched by
        // its transform does not pass on that account.
        Assert.Contains(All<BoxCollider>(level), b => b.SceneObject.Name == "Ground" && b.Size.X >= 40 && b.Size.Z >= 40);

        // Everything the player must aim at is in view from the game camera.
        var launcherAt = launcher.Transform.Position;
        AssertOnScreen(camera, launcherAt, "the launcher");
        // The spawn segment is centred on the spawner and runs along its right axis: a range of 12
        // would put its ends 6 units to either side.
        var half = spawner.SpownRangeX * 0.5f;
        AssertOnScreen(camera, spawner.Transform.Position + spawner.Transform.Right * half, "one end of the spawn segment");
        AssertOnScreen(camera, spawner.Transform.Position - spawner.Transform.Right * half, "the other end of the spawn segment");
        AssertOnScreen(camera, spawner.Transform.Position + spawner.Transform.Right * half + new Vector3(0, 2, 0), "a spawned enemy's head");

        // Spawned enemies take the spawner's heading; placed ones their own. All walk toward the launcher.
        var toLauncher = launcherAt - spawner.Transform.Position;
        // The dot product is the launcher's distance times the cosine of the angle off course, so
        // 0.9 allows about 25 degrees. Placed enemies below need only be within 90 degrees.
        Assert.True(Vector3.Dot(spawner.Transform.Forward, toLauncher) > 0.9f * toLauncher.Length());
        foreach (var enemy in All<Enemy>(level))
        {
            AssertOnScreen(camera, enemy.Transform.Position, enemy.SceneObject.Name);
            Assert.True(Vector3.Dot(enemy.Transform.Forward, launcherAt - enemy.Transform.Position) > 0f);
        }
    }

    [Fact]
    public void Twenty_levels_fall_into_three_worlds_each_in_its_own_air_closed_by_a_boss_with_shields_in_every_world_from_the_second_on()
    {
        using var world = RealWorld();
        var list = LevelsList.Instance!;
        Assert.Equal(20, list.levels.Count);
        Assert.Equal(["Meadow", "Desert", "Snow"], list.worlds.Select(w => w.name));

        // Gets one entry per level across all the worlds, so airs[first] is the colour of a
        // world's first level only while the worlds start at level 0 and follow on without gaps.
        var airs = new List<UiColor>();
        for (var w = 0; w < list.worlds.Count; w++)
        {
            var shieldsInWorld = false;
            var first = list.worlds[w].firstLevel;
            // The end is exclusive and comes from the next world's first level, or from the list's
            // length for the last world. Worlds starting at 0, 7 and 14 would make the second one
            // cover 7 to 13.
            var end = w + 1 < list.worlds.Count ? list.worlds[w + 1].firstLevel : list.levels.Count;
            for (var i = first; i < end; i++)
            {
                var level = world.Engine.Content.Instantiate(list.levels[i]!);
                var name = list.levels[i]!.Name;
                airs.Add(level.GetComponent<Atmosphere>()?.Horizon ?? throw new Xunit.Sdk.XunitException($"{name} has no Atmosphere"));
                Assert.Equal(airs[first], airs[^1]);

                // A boss is recognised by its health bar, which must sit on the same object as its
                // Enemy. Only the last level of a world may hold one.
                var bosses = All<EnemyHealthBar>(level).Select(b => b.GetComponent<Enemy>()!).ToList();
                if (i == end - 1)
                    Assert.InRange(Assert.Single(bosses).Health, 6, 12);
                else
                    Assert.Empty(bosses);

                // Shields can also arrive with the spawner, so each of its templates is
                // instantiated to look for one on its root object.
                var spawned = GameplayWorld.Get<ObjectTemplate?[]>(All<Spowner>(level)[0], "_spownTemplates").Select(t => world.Engine.Content.Instantiate(t!)).ToList();
                var shielded = All<EnemyShield>(level).Count > 0 || spawned.Exists(k => k.GetComponent<EnemyShield>() is not null);
                if (w == 0)
                    Assert.False(shielded, $"{name}: a shielded enemy in the first world");
                shieldsInWorld |= shielded;
                foreach (var k in spawned)
                    SceneObject.DestroyNow(k);
                // The level goes before the next is built, so the twenty do not pile up in one
                // world.
                SceneObject.DestroyNow(level);
            }

            Assert.True(w == 0 || shieldsInWorld, $"world {w + 1} has no shielded enemy");
        }

        // Each world has been held to a single colour above, so three distinct colours among three
        // worlds mean that no two share one.
        Assert.Equal(3, airs.Distinct().Count());
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void Each_world_asks_more_than_the_one_before_and_its_boss_level_the_most_of_it()
    {
        // What a level asks: every splash its placed enemies take, and one for each spawn of its schedule.
        using var world = RealWorld();
        var list = LevelsList.Instance!;
        var asked = new List<int>();
        foreach (var template in list.levels)
        {
            var level = world.Engine.Content.Instantiate(template!);
            var spawner = All<Spowner>(level)[0];
            var spawns = 0;
            var t = 0f;
            var d = GameplayWorld.Get<float>(spawner, "_spownDelayStart");
            // Replays the schedule: wait, count a spawn, shorten the wait. A start delay of 3, a
            // subtraction of 0.5 and a duration of 10 give spawns at 3, 5.5, 7.5, 9 and 10, so
            // five; the one that reaches or passes the duration still counts. The delays must add
            // up to the duration before they shrink to zero, or the loop does not end.
            while (t < GameplayWorld.Get<float>(spawner, "_spownDuration"))
            {
                t += d;
                d -= GameplayWorld.Get<float>(spawner, "_spownDelaySubtract");
                spawns++;
            }

            var placed = 0;
            // Health stands for splashes, as one splash takes one point.
            foreach (var enemy in All<Enemy>(level))
                placed += enemy.Health;
            asked.Add(spawns + placed);
            SceneObject.DestroyNow(level);
        }

        var previousMean = 0.0;
        var previousBoss = 0;
        for (var w = 0; w < list.worlds.Count; w++)
        {
            var first = list.worlds[w].firstLevel;
            var end = w + 1 < list.worlds.Count ? list.worlds[w + 1].firstLevel : list.levels.Count;
            var levels = asked.GetRange(first, end - first);
            var boss = levels[^1];
            Assert.True(levels.Take(levels.Count - 1).All(a => a < boss), $"world {w + 1}: a level asks as much as its boss level ({string.Join(", ", levels)})");
            // The mean includes the boss level. After a world asking 8, 10 and 12, the next must
            // average above 10 and end above 12, yet may open with a level easier than 12.
            Assert.True(levels.Average() > previousMean, $"world {w + 1} asks {levels.Average():0.0} a level, no more than the world before ({previousMean:0.0})");
            Assert.True(boss > previousBoss, $"world {w + 1}'s boss level asks {boss}, no more than the one before ({previousBoss})");
            previousMean = levels.Average();
            previousBoss = boss;
        }
    }

    [Theory]
    [InlineData("Walker")]
    [InlineData("Runner")]
    [InlineData("Brute")]
    [InlineData("Dummy")]
    [InlineData("Scout")]
    [InlineData("Tank")]
    [InlineData("Guard")]
    [InlineData("Ogre")]
    [InlineData("Golem")]
    [InlineData("Yeti")]
    public void An_enemy_is_a_capsule_over_a_jointed_ragdoll_of_five_to_fifteen_kilogram_parts(string name)
    {
        using var world = RealWorld();
        // An enemy that finds no spawner logs an error, which would fail the empty check at the
        // end. Automatic start is off so that this one spawns nothing of its own.
        new SceneObject(world.Engine, "Spawner").AddComponent<Spowner>().AutoInitializeOnStart = false;
        var enemy = world.Instantiate("templates/enemies/" + name, new Vector3(0, 0, 10));
        world.Frames(2);

        Assert.NotNull(enemy.GetComponent<Enemy>());
        var capsule = enemy.GetComponent<CapsuleCollider>();
        Assert.NotNull(capsule);
        Assert.Null(enemy.GetComponent<Rigidbody>());
        Assert.NotNull(enemy.GetComponentInChildren<EnemyWalkAnimation>());

        var bodies = All<Rigidbody>(enemy);
        Assert.Equal(11, bodies.Count);
        Assert.All(bodies, b => Assert.InRange(b.Mass, 5f, 15f));
        Assert.All(bodies, b => Assert.True(b.IsKinematic));
        Assert.All(bodies, b => Assert.NotNull(b.SceneObject.GetComponent<Collider>()));
        foreach (var part in new[] { "Pelvis", "Torso", "Head", "UpperArmL", "LowerArmL", "UpperArmR", "LowerArmR", "UpperLegL", "LowerLegL", "UpperLegR", "LowerLegR" })
            Assert.NotNull(enemy.FindChild(part));

        var joints = All<RagdollJoint>(enemy);
        // Eleven bodies need ten joints: each part but the pelvis hangs on another, and the pelvis
        // is the root of the tree.
        Assert.Equal(10, joints.Count);
        Assert.All(joints, j => Assert.Contains(j.ConnectedBody!, bodies));
        Assert.Null(enemy.FindChild("Pelvis")!.GetComponent<RagdollJoint>());
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The offsets place the blast, and the body flies the other way. The enemy faces the camera,
    /// so back = -1 throws it away from the camera, 1 throws it nearer, and sideways = 1 throws it
    /// towards negative X.
    /// </summary>
    [Theory]
    [InlineData("Walker", 0f, -1f, 1)]
    [InlineData("Walker", 0f, 1f, 2)]
    [InlineData("Runner", 1f, 0f, 3)]
    [InlineData("Dummy", 0f, -1f, 4)]
    public void A_hardest_toss_keeps_every_part_in_view_until_the_body_is_removed(string name, float sideways, float back, int seed)
    {
        using var world = RealWorld(seed);
        var camera = GameCamera(world);
        var spawner = new SceneObject(world.Engine, "Spawner").AddComponent<Spowner>();
        spawner.AutoInitializeOnStart = false;
        var ground = new SceneObject(world.Engine, "Ground");
        // Half the thickness below zero puts the top face at y = 0; in depth the ground runs from
        // z = -18 to 46.
        ground.Transform.Position = new Vector3(0, -0.5f, 14);
        ground.AddComponent<BoxCollider>().Size = new Vector3(60, 1, 64);
        var at = new Vector3(7, 0, 30);
        var enemy = world.Instantiate("templates/enemies/" + name, at, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI)).GetComponent<Enemy>()!;
        world.Frames(30);
        // Equal ends leave the random range a single value, and it has to be set before Die uses
        // it.
        GameplayWorld.Set(enemy, "_ragdollForce", new Vector2(3000, 3000));

        // A blast at ground level beside the feet: a toss of f times the square root of two, half of it upward.
        enemy.Die(enemy.Transform.Position + new Vector3(sideways, 0, back) * 0.5f);
        var highest = 0f;
        var farthest = 0f;
        while (Alive.Is(enemy))
        {
            world.Frames(1);
            // The frame just stepped may have removed the enemy, and its parts must not be read
            // after that.
            if (!Alive.Is(enemy))
                break;
            foreach (var part in enemy.Rigids)
            {
                AssertOnScreen(camera, part.Transform.Position, part.SceneObject.Name);
                highest = MathF.Max(highest, part.Transform.Position.Y);
                // Measured from where the enemy was placed, so any steps it walked in the first
                // thirty frames are included.
                farthest = MathF.Max(farthest, Vector3.Distance(part.Transform.Position, at));
            }
        }

        // Thrown, not merely knocked over; the hardest toss flies some seven metres and slides on.
        Assert.InRange(farthest, 2f, 20f);
        Assert.InRange(highest, 1.5f, 10f);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_rocket_carries_a_kinematic_body_a_trigger_sphere_a_camera_anchor_and_a_trail()
    {
        using var world = RealWorld();
        var rocket = world.Instantiate("templates/Rocket", new Vector3(0, 50, 0));
        var component = rocket.GetComponent<Rocket>()!;
        world.Frames(1);

        Assert.True(rocket.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.True(rocket.GetComponent<SphereCollider>()!.IsTrigger);
        Assert.NotNull(rocket.GetComponent<RocketInput>());
        Assert.Same(rocket.Transform, component.CameraTarget!.Parent);
        var jet = GameplayWorld.Get<SceneObject>(component, "_jetFlowTransform");
        Assert.Same(rocket.Transform, jet.Transform.Parent);
        Assert.NotNull(GameplayWorld.Get<ObjectTemplate>(component, "_splashTemplate"));
        Assert.True(component.Stage2Delay >= 1f);

        var blast = world.Instantiate("templates/Explosion", Vector3.Zero);
        var lifetime = blast.GetComponent<ExplosionEffect>()!.Lifetime;
        Assert.InRange(lifetime, 0.2f, 3f);
        // At sixty frames to the second, a lifetime of 1.5 gives 90 frames; the two extra cover
        // the fraction cut off by the cast and the frame of removal. The lifetime is read
        // beforehand, while the blast still exists.
        world.Frames((int)(lifetime * 60) + 2);
        Assert.False(Alive.Is(blast));
        // This world has no camera instance, so exactly this one error is expected; a second one
        // or a change of wording fails the test.
        Assert.Equal(["[Error] Rocket 'Rocket' finds no CameraInstance; the camera does not follow it."], world.Errors);
    }
}
