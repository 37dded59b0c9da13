/*
 * Checks how a launcher turns toward an aimed point, by stepping a small gameplay world and
 * reading the heading back from its transform. MakeLauncher adds the component and runs one frame,
 * after which a test sets a target and advances the physics. Frame time and fixed step are both
 * 0.02 s, so one frame stands for one physics step. Where the exact turn matters, Yaw gives it in
 * degrees.
 */
using System.Numerics;
using HostEngine.Core;

public class PlayerRotationTests
{
    /// <summary>
    /// Heading in degrees, zero along +Z and positive toward +X; the height of the forward vector
    /// plays no part.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    private static PlayerRotation MakeLauncher(GameplayWorld world)
    {
        var rotation = new SceneObject(world.Engine, "Launcher").AddComponent<PlayerRotation>();
        world.Frames(1, dt: 0.02f);
        return rotation;
    }

    /// <summary>
    /// Bearings within 0.6 degrees are met exactly, and larger ones are cut to one step. At 180
    /// degrees the sine of the float pi comes out slightly negative, which puts the target just to
    /// the left and makes the turn -0.6.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.59f, 0.59f)]
    [InlineData(0.6f, 0.6f)]
    [InlineData(-0.6f, -0.6f)]
    [InlineData(0.61f, 0.6f)]
    [InlineData(10f, 0.6f)]
    [InlineData(-10f, -0.6f)]
    [InlineData(180f, -0.6f)]
    public void One_physics_step_turns_by_0_6_degrees_or_by_what_remains_of_the_bearing(float bearing, float expectedTurn)
    {
        using var world = new GameplayWorld(fixedDeltaTime: 0.02f);
        var launcher = MakeLauncher(world);
        var b = bearing * MathF.PI / 180f;
        launcher.SetTargetPoint(new Vector3(MathF.Sin(b), 0, MathF.Cos(b)) * 10f);

        world.Frames(1, dt: 0.02f);

        Assert.Equal(expectedTurn, Yaw(launcher.Transform), 3);
    }

    [Fact]
    public void The_launcher_holds_still_before_the_first_aim_and_settles_on_the_bearing()
    {
        using var world = new GameplayWorld(fixedDeltaTime: 0.02f);
        var launcher = MakeLauncher(world);
        world.Frames(20, dt: 0.02f);
        Assert.Equal(0f, Yaw(launcher.Transform), 4);

        launcher.SetTargetPoint(new Vector3(10, 0, 10));
        // 45 degrees takes 75 steps of 0.6, so 100 frames leave time to settle.
        world.Frames(100, dt: 0.02f);

        // Whole steps, then the last one turns by what remains.
        Assert.Equal(45f, Yaw(launcher.Transform), 3);
        var settled = Yaw(launcher.Transform);
        world.Frames(10, dt: 0.02f);
        Assert.Equal(settled, Yaw(launcher.Transform), 4);
    }

    [Fact]
    public void A_target_far_above_its_bearing_leaves_the_launcher_at_rest()
    {
        using var world = new GameplayWorld(fixedDeltaTime: 0.02f);
        var launcher = MakeLauncher(world);
        launcher.SetTargetPoint(new Vector3(0, 10, 1));

        // Straight ahead but high up: the bearing is already right, so nothing turns (the launcher
        // turns about its own up axis only and used to swing a step either side of it).
        for (var i = 0; i < 4; i++)
        {
            world.Frames(1, dt: 0.02f);
            Assert.Equal(0f, Yaw(launcher.Transform), 3);
        }
    }

    [Fact]
    public void A_target_a_little_above_and_to_the_side_is_reached_and_held()
    {
        using var world = new GameplayWorld(fixedDeltaTime: 0.02f);
        var launcher = MakeLauncher(world);
        launcher.SetTargetPoint(new Vector3(MathF.Sin(0.1f), 3f, MathF.Cos(0.1f)) * 5f);
        // 0.1 rad is about 5.73 degrees: nine whole steps and a remainder, well within 20 frames.
        world.Frames(20, dt: 0.02f);
        var settled = Yaw(launcher.Transform);
        Assert.Equal(0.1f * 180f / MathF.PI, settled, 2);
        world.Frames(4, dt: 0.02f);
        Assert.Equal(settled, Yaw(launcher.Transform), 4);
    }
}
