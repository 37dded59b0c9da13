/*
 * Checks the enemy spawner: whether its schedule is accepted, when and where it spawns, and when
 * it announces victory. MakeSpawner writes the private settings by field name and switches the
 * object on last; with initialise set, the schedule then runs as frames pass. The waits start at a
 * given length and shrink by a fixed amount after each spawn, until their sum reaches the
 * duration. Victory is tested apart from the schedule, by setting the finished flag and the enemy
 * count directly.
 */
using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using Orrery.Systems.GlobalEvents;

public class SpownerTests
{
    // A spawned thing that does not count itself, so the cycle never waits for deaths.
    private const string Marker = """{ "name": "Marker" }""";

    /// <summary>
    /// Builds a spawner at z = 30 facing back along -Z. Unless initialise is true it does not start
    /// its own cycle, which leaves a test free to call its methods by hand.
    /// </summary>
    internal static Spowner MakeSpawner(GameplayWorld world, float start, float subtract, float duration, float rangeX = 10f, int templates = 1, bool initialise = false)
    {
        world.Write("templates/Marker", Marker);
        var obj = new SceneObject(world.Engine, "Spawner");
        obj.Transform.Position = new Vector3(0, 0, 30);
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        // Kept inactive until the fields are set, so that the component does not start with
        // settings half written.
        obj.SetActive(false);
        var spawner = obj.AddComponent<Spowner>();
        spawner.KeepOnSceneLoad = false;
        spawner.AutoInitializeOnStart = initialise;
        GameplayWorld.Set(spawner, "_spownDelayStart", start);
        GameplayWorld.Set(spawner, "_spownDelaySubtract", subtract);
        GameplayWorld.Set(spawner, "_spownDuration", duration);
        GameplayWorld.Set(spawner, "_spownRangeX", rangeX);
        var list = new ObjectTemplate?[templates];
        for (var i = 0; i < templates; i++)
            list[i] = world.Template("templates/Marker");
        GameplayWorld.Set(spawner, "_spownTemplates", list);
        obj.SetActive(true);
        return spawner;
    }

    /// <summary>
    /// In the third row 1 + 0.9 + 0.8 + 0.7 + 0.6 = 4.0 passes 3.9 s, but the wait after that is
    /// down to 0.5, so it is refused. In the fourth, 2 + 1.9 + 1.8 = 5.7 passes 5 s with the next
    /// wait still at 1.7.
    /// </summary>
    [Theory]
    [InlineData(2f, 0.01f, 30f, true)]
    [InlineData(2f, 0.1f, 30f, false)]
    [InlineData(1f, 0.1f, 3.9f, false)]
    [InlineData(2f, 0.1f, 5f, true)]
    public void The_schedule_check_refuses_waits_that_come_down_to_half_a_second(float start, float subtract, float duration, bool passes)
    {
        using var world = new GameplayWorld();
        var spawner = MakeSpawner(world, start, subtract, duration);

        Assert.Equal(passes, spawner.CheckSpownCircleError());
    }

    [Fact]
    public void A_failing_schedule_reports_its_error_through_the_frame_loop_and_spawns_nothing()
    {
        using var world = new GameplayWorld();
        var spawner = MakeSpawner(world, 1f, 0.1f, 3.9f, initialise: true);

        // 300 frames are 5 s, longer than the whole 3.9 s schedule, so a spawn or a repeated error
        // would have shown up.
        world.Frames(300);

        var error = Assert.Single(world.Errors);
        Assert.StartsWith("[Error] " + Spowner.ScheduleError, error, StringComparison.Ordinal);
        Assert.Equal(0, spawner.SpownCount);
        Assert.False(spawner.SpownFinished);
        Assert.Equal(0, spawner.Transform.ChildCount);
    }

    [Fact]
    public void The_default_schedule_spawns_16_times_after_waits_from_2_down_to_1_85()
    {
        using var world = new GameplayWorld(seed: 3);
        var spawner = MakeSpawner(world, 2f, 0.01f, 30f, initialise: true);
        var times = new List<double>();
        var seen = 0;

        // Steps one frame at a time to note the clock at each spawn. The limit of 40 s ends the
        // loop if the spawner never finishes.
        for (var i = 0; i < 60 * 40 && !spawner.SpownFinished; i++)
        {
            world.Frames(1);
            if (spawner.SpownCount != seen)
            {
                seen = spawner.SpownCount;
                times.Add(world.Engine.Clock.TimeAsDouble);
            }
        }

        Assert.True(spawner.SpownFinished);
        Assert.Equal(16, spawner.SpownCount);
        Assert.Equal(16, spawner.Transform.ChildCount);
        Assert.Empty(world.Errors);

        // Each wait begins a frame after the previous spawn, so allow a few frames per spawn.
        var previous = 0.0;
        for (var k = 0; k < times.Count; k++)
        {
            var wait = times[k] - previous;
            Assert.InRange(wait, 2.0 - 0.01 * k - 1e-3, 2.0 - 0.01 * k + 5.0 / 60);
            previous = times[k];
        }

        // Sixteen waits from 2.00 down to 1.85 add up to 30.8 s. Fifteen give only 28.95, short of
        // the 30 s duration, which is why there is a sixteenth.
        Assert.InRange(times[^1], 30.8, 30.8 + 16 * 5.0 / 60);
    }

    [Fact]
    public void Spawns_lie_on_the_segment_across_the_spawner_and_take_its_rotation()
    {
        using var world = new GameplayWorld(seed: 5);
        var spawner = MakeSpawner(world, 0.6f, 0.001f, 20f, rangeX: 10f, initialise: true);

        world.Frames(60 * 30);

        Assert.True(spawner.SpownFinished);
        Assert.True(spawner.SpownCount > 20);
        for (var i = 0; i < spawner.Transform.ChildCount; i++)
        {
            var child = spawner.Transform.GetChild(i);
            var offset = child.Position - spawner.Transform.Position;
            // No offset along the facing direction, so the spawns lie on a line across it; a range
            // of 10 means 5 to either side.
            Assert.Equal(0f, Vector3.Dot(offset, spawner.Transform.Forward), 4);
            Assert.InRange(Vector3.Dot(offset, spawner.Transform.Right), -5f, 5f);
            // The absolute value is needed because a quaternion and its negative describe the same
            // rotation.
            Assert.Equal(1f, MathF.Abs(Quaternion.Dot(child.Rotation, spawner.Transform.Rotation)), 4);
        }
    }

    [Fact]
    public void An_empty_template_list_is_an_error_line_and_leaves_the_spawner_idle()
    {
        using var world = new GameplayWorld();
        var spawner = MakeSpawner(world, 2f, 0.01f, 30f, templates: 0, initialise: true);

        world.Frames(200);

        // A single line naming both the object and the field, not one per frame.
        var error = Assert.Single(world.Errors);
        Assert.Contains("'Spawner'", error, StringComparison.Ordinal);
        Assert.Contains("_spownTemplates", error, StringComparison.Ordinal);
        Assert.Equal(0, spawner.SpownCount);
    }

    [Theory]
    [InlineData(true, 1, true)]
    [InlineData(true, 3, false)]
    [InlineData(false, 1, false)]
    public void Victory_comes_from_the_death_that_empties_the_field_after_spawning_is_over(bool finished, int alive, bool victory)
    {
        using var world = new GameplayWorld();
        var spawner = MakeSpawner(world, 2f, 0.01f, 30f);
        // Counts enemies in without spawning them, so the death below leaves exactly one fewer.
        for (var i = 0; i < alive; i++)
            spawner.AddEnemyCount();
        GameplayWorld.Set(spawner, "_spownFinished", finished);

        spawner.ReduceEnemyCount();

        Assert.Equal(alive - 1, spawner.EnemyCount);
        // Victory needs both conditions: three alive leaves two, and an empty field while spawning
        // is unfinished does not count.
        Assert.Equal(victory, world.Raised.Contains(GlobalEventType.Victory));
    }
}
