/*
 * Pins how a CameraInstance travels to its goal, measured in a small engine world that each test
 * builds for itself. CameraInstanceTests checks the plain follow: a tenth of the remaining gap per
 * physics step toward a target, or back to the start pose once the target is gone.
 * CameraHandOverTests writes the private _handOverTime and checks the easing laid over that
 * follow. Both stage the camera and run one frame before a target is set, so its start pose is
 * settled by then. Tests that count steps run frames of 0.02 s in a world with the same fixed
 * step, one physics step per frame.
 */
using System.Numerics;
using HostEngine.Core;

public class CameraInstanceTests
{
    private static CameraInstance MakeCamera(GameplayWorld world, Vector3 at)
    {
        // The position is set before the component is added, so the start pose is this one and not
        // the origin.
        var obj = new SceneObject(world.Engine, "Main Camera");
        obj.Transform.Position = at;
        var camera = obj.AddComponent<CameraInstance>();
        camera.KeepOnSceneLoad = false;
        world.Frames(1);
        return camera;
    }

    [Fact]
    public void Without_a_target_the_camera_keeps_its_start_pose()
    {
        using var world = new GameplayWorld();
        var camera = MakeCamera(world, new Vector3(1, 2, 3));

        world.Frames(30);

        Assert.Equal(new Vector3(1, 2, 3), camera.Transform.Position);
        Assert.Equal(Quaternion.Identity, camera.Transform.Rotation);
    }

    [Fact]
    public void A_fixed_anchor_ten_units_away_leaves_9_then_8_1_units()
    {
        using var world = new GameplayWorld(fixedDeltaTime: 0.02f);
        var camera = MakeCamera(world, Vector3.Zero);
        var anchor = new SceneObject(world.Engine, "Anchor");
        anchor.Transform.Position = new Vector3(10, 0, 0);
        // Each step leaves 0.9 of the gap: 10 becomes 9, then 9 × 0.9 = 8.1.
        camera.SetTarget(anchor.Transform);

        world.Frames(1, dt: 0.02f);
        Assert.Equal(9f, Vector3.Distance(anchor.Transform.Position, camera.Transform.Position), 4);
        world.Frames(1, dt: 0.02f);
        Assert.Equal(8.1f, Vector3.Distance(anchor.Transform.Position, camera.Transform.Position), 4);
    }

    [Fact]
    public void A_target_removed_with_its_rocket_sends_the_camera_back_to_its_start()
    {
        using var world = new GameplayWorld();
        var camera = MakeCamera(world, new Vector3(0, 5, -5));
        var anchor = new SceneObject(world.Engine, "Anchor");
        anchor.Transform.Position = new Vector3(0, 5, 20);
        camera.SetTarget(anchor.Transform);
        world.Frames(30);
        var away = Vector3.Distance(camera.Transform.Position, camera.StartPosition);
        Assert.True(away > 10f);

        // The target must read as null at once, with no frame run in between.
        SceneObject.DestroyNow(anchor);
        Assert.Null(camera.Target);
        world.Frames(1, dt: 0.02f);
        // The goal is now the start position, so one step leaves 0.9 of the distance travelled.
        Assert.Equal(away * 0.9f, Vector3.Distance(camera.Transform.Position, camera.StartPosition), 3);
        // The gap is at most 25 units, and 25 × 0.9^n falls below 0.001 after about 97 steps.
        world.Frames(300);
        Assert.True(Vector3.Distance(camera.Transform.Position, camera.StartPosition) < 1e-3f);
    }

    [Fact]
    public void A_goal_on_the_far_side_of_the_double_cover_is_reached_the_short_way()
    {
        var from = Quaternion.Identity;
        var goal = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f);

        // A quaternion and its negation are the same rotation, so both calls must give the same
        // turn. At a share of one half, the normalised blend of two unit quaternions is exactly
        // half the angle, 45 of 90 degrees.
        var near = CameraInstance.Nlerp(from, goal, 0.5f);
        var far = CameraInstance.Nlerp(from, Quaternion.Negate(goal), 0.5f);

        // Both are the 45-degree turn, not a long way round through the other side.
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4f);
        // The absolute value accepts either sign, since both describe the same rotation.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(near, expected)), 5);
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(far, expected)), 5);
        Assert.True(Quaternion.Dot(far, from) > 0f);
    }
}

public class CameraHandOverTests
{
    private static (CameraInstance Camera, SceneObject Anchor) Stage(GameplayWorld world, float handOver)
    {
        var obj = new SceneObject(world.Engine, "Main Camera");
        var camera = obj.AddComponent<CameraInstance>();
        camera.KeepOnSceneLoad = false;
        // Set before the first frame, so the component starts with this hand-over time already in
        // place.
        GameplayWorld.Set(camera, "_handOverTime", handOver);
        world.Frames(1, dt: 0.02f);
        var anchor = new SceneObject(world.Engine, "Anchor");
        anchor.Transform.Position = new Vector3(10, 0, 0);
        return (camera, anchor);
    }

    /// <summary>The distance covered in each of <paramref name="steps"/> physics steps toward where the camera is going.</summary>
    private static List<float> Moves(GameplayWorld world, CameraInstance camera, int steps)
    {
        var moves = new List<float>();
        for (var i = 0; i < steps; i++)
        {
            var before = camera.Transform.Position;
            world.Frames(1, dt: 0.02f);
            // Measures the camera's own displacement per step, not the gap left, so the same
            // helper serves the way out and the way back.
            moves.Add(Vector3.Distance(before, camera.Transform.Position));
        }

        return moves;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Taking_and_letting_go_of_a_target_set_off_gently_speed_up_then_follow_the_fixed_share(bool taking)
    {
        using var world = new GameplayWorld(fixedDeltaTime: 0.02f);
        var (camera, anchor) = Stage(world, handOver: 0.6f);
        camera.SetTarget(anchor.Transform);
        if (!taking)
        {
            // The hand-over takes 0.6 / 0.02 = 30 steps. The other 170 bring the camera
            // practically onto the anchor, so letting go also starts from a gap of 10 units.
            world.Frames(200, dt: 0.02f);
            camera.DisableFollow();
        }

        // Sixty steps are twice the hand-over of 30, so the moves compared from index 44 on lie
        // well past the easing.
        var moves = Moves(world, camera, 60);

        // Without easing the first step would cover a tenth of the 10-unit gap.
        Assert.True(moves[0] < 0.02f, $"the first step covered {moves[0]:0.000}");
        Assert.True(moves[1] > moves[0] && moves[5] > moves[1] && moves[12] > moves[5], "the camera does not speed up smoothly: " + string.Join(", ", moves.Take(15).Select(m => m.ToString("0.000"))));

        // After the hand-over, the fixed share per step again: each move is 0.9 of the one before.
        Assert.Equal(0.9f, moves[45] / moves[44], 3);
        Assert.Equal(0.9f, moves[55] / moves[54], 3);
    }

    [Fact]
    public void A_target_removed_with_its_rocket_eases_back_as_a_let_go_one_does()
    {
        using var world = new GameplayWorld(fixedDeltaTime: 0.02f);
        var (camera, anchor) = Stage(world, handOver: 0.6f);
        camera.SetTarget(anchor.Transform);
        world.Frames(200, dt: 0.02f);

        SceneObject.DestroyNow(anchor);
        // Destroying the anchor must start the same easing as DisableFollow does: without it the
        // first step would cover about 1 unit.
        var moves = Moves(world, camera, 3);

        Assert.True(moves[0] < 0.02f && moves[2] > moves[0]);
    }
}
