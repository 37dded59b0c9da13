/*
 * Checks how PlayerRotation turns the launcher towards its target in fixed steps of 0.6 degrees.
 * Each test sets a target point, runs frames of 0.02 s that match the physics step, and reads the
 * heading back through Yaw. The launcher turns a full step or not at all, so it can stop slightly
 * short of its target.
 */
using System.Numerics;
using HostEngine.Core;

public class PlayerRotationTests
{
    /// <summary>
    /// Gives 0 degrees along +Z and positive angles towards +X, which is why X is the first
    /// argument.
    /// </summary>
    private static float Yaw(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    private static PlayerRotation MakeLauncher(GameplayWorld world)
    {
        var rotation = new SceneObject(world.Engine, "Launcher").AddComponent<PlayerRotation>();
        world.Frames(1, dt: 0.02f);
        return rotation;
    }

    /// <summary>
    /// The angle must be greater than one step: 0.6 gives no turn, and 0.61 gives a full 0.6 rather
    /// than the exact difference. A target straight behind, at 180, is expected to start a turn to
    /// the left.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0.59f, 0f)]
    [InlineData(0.6f, 0f)]
    [InlineData(-0.6f, 0f)]
    [InlineData(0.61f, 0.6f)]
    [InlineData(10f, 0.6f)]
    [InlineData(-10f, -0.6f)]
    [InlineData(180f, -0.6f)]
    public void One_physics_step_turns_by_plus_or_minus_0_6_degrees_or_not_at_all(float bearing, float expectedTurn)
    {
        using var world = new GameplayWorld(fixedDeltaTime: 0.02f);
        var launcher = MakeLauncher(world);
        var b = bearing * MathF.PI / 180f;
        launcher.SetTargetPoint(new Vector3(MathF.Sin(b), 0, MathF.Cos(b)) * 10f);

        world.Frames(1, dt: 0.02f);

        Assert.Equal(expectedTurn, Yaw(launcher.Transform), 3);
    }

    [Fact]
    public void The_launcher_holds_still_before_the_first_aim_and_settles_within_one_step()
    {
        using var world = new GameplayWorld(fixedDeltaTime: 0.02f);
        var launcher = MakeLauncher(world);
        world.Frames(20, dt: 0.02f);
        Assert.Equal(0f, Yaw(launcher.Transform), 4);

        launcher.SetTargetPoint(new Vector3(10, 0, 10));
        // A bearing of 45 degrees takes at most 75 steps of 0.6, so 100 frames are enough to
        // settle.
        world.Frames(100, dt: 0.02f);

        // One step short at most: a target one step away or nearer is reached.
        Assert.InRange(Yaw(launcher.Transform), 45f - 0.6f - 1e-3f, 45f);
        var settled = Yaw(launcher.Transform);
        world.Frames(10, dt: 0.02f);
        Assert.Equal(settled, Yaw(launcher.Transform), 4);
    }

    [Fact]
    public void A_target_far_above_makes_the_launcher_turn_back_and_forth_around_its_bearing()
    {
        using var world = new GameplayWorld(fixedDeltaTime: 0.02f);
        var launcher = MakeLauncher(world);
        // The bearing is 0, but the full angle to this point is about 84 degrees because of its
        // height. The launcher therefore steps to -0.6, finds the target on its other side and
        // steps back to 0.
        launcher.SetTargetPoint(new Vector3(0, 10, 1));

        var yaws = new List<float>();
        for (var i = 0; i < 4; i++)
        {
            world.Frames(1, dt: 0.02f);
            yaws.Add(Yaw(launcher.Transform));
        }

        // Straight ahead but high up: the angle never drops below one step, so it keeps swinging.
        Assert.Equal(-0.6f, yaws[0], 3);
        Assert.Equal(0f, yaws[1], 3);
        Assert.Equal(-0.6f, yaws[2], 3);
        Assert.Equal(0f, yaws[3], 3);
    }
}
