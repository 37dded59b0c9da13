/*
 * Drives PlayerInput with a scripted pointer: a press aims the launcher at the ground and a
 * release fires a rocket from the muzzle. Stage builds the ground, camera and launcher. Tests move
 * the pointer and then run frames, because input is seen only when a frame runs. They read the
 * outcome from the events in World.Raised, the TargetPoint of the rotation and the number of
 * shells. A shot leaves the launcher unready, and since the shells have no components to rearm it,
 * tests that fire again set ReadyToLounch themselves.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Input;
using HostEngine.Physics;
using HostEngine.Rendering;
using Orrery.Systems.GlobalEvents;

public class PlayerInputTests
{
    /// <summary>Ground, a camera looking down at it, and a launcher whose rockets are bare shells.</summary>
    private sealed class Stage : IDisposable
    {
        /// <summary>
        /// Passing false leaves a part out, for the test of error messages; without the launcher,
        /// Launcher and Muzzle stay null.
        /// </summary>
        public Stage(bool launcher = true, bool camera = true)
        {
            World.Write("templates/Shell", """{ "name": "Shell" }""");
            var ground = new SceneObject(World.Engine, "Ground");
            // The box is 1 high with its centre at -0.5, so its top lies at y = 0, the height the
            // aim is expected to hit.
            ground.Transform.Position = new Vector3(0, -0.5f, 20);
            ground.AddComponent<BoxCollider>().Size = new Vector3(100, 1, 100);
            if (camera)
            {
                var cam = new SceneObject(World.Engine, "Main Camera");
                cam.Transform.Position = new Vector3(0, 12, -16);
                // A positive turn about X tips the view down. From 12 up, at 30 degrees, the
                // middle of the view meets the ground about 20.8 ahead, near z = 4.8.
                cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 30f * MathF.PI / 180f);
                cam.AddComponent<Camera>().FieldOfView = 55;
            }

            var obj = new SceneObject(World.Engine, "Launcher");
            // Kept inactive until every component and field is in place, so that nothing starts
            // with its template or muzzle missing.
            obj.SetActive(false);
            if (launcher)
            {
                Launcher = obj.AddComponent<PlayerInstance>();
                Launcher.KeepOnSceneLoad = false;
                GameplayWorld.Set(Launcher, "_rocketTemplate", World.Template("templates/Shell"));
                var muzzle = new SceneObject(World.Engine, "Muzzle");
                muzzle.Transform.SetParent(obj.Transform, keepWorldPose: false);
                muzzle.Transform.LocalPosition = new Vector3(0, 1.6f, 0.8f);
                // A negative turn about X raises the muzzle by 35 degrees.
                muzzle.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -35f * MathF.PI / 180f);
                GameplayWorld.Set(Launcher, "_spownPoint", muzzle.Transform);
                Muzzle = muzzle.Transform;
            }

            Rotation = obj.AddComponent<PlayerRotation>();
            Input = obj.AddComponent<PlayerInput>();
            obj.SetActive(true);
            // Gives the components a first frame before a test touches the pointer.
            World.Frames(1);
        }

        public GameplayWorld World { get; } = new();

        public PlayerInstance? Launcher { get; }

        public Transform? Muzzle { get; }

        public PlayerRotation Rotation { get; }

        public PlayerInput Input { get; }

        public ScriptedInput Pointer => World.Input;

        /// <summary>
        /// Counts by name, which works because a launched copy keeps the name of its template and
        /// is a root of the scene.
        /// </summary>
        public int Shells()
        {
            var scene = World.Engine.Scenes.ActiveScene!;
            var n = 0;
            for (var i = 0; i < scene.RootCount; i++)
            {
                if (scene.GetRoot(i).Name == "Shell")
                    n++;
            }

            return n;
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// A screen point whose ray meets the ground ahead and to the right, where X and Z are both
    /// above 1.
    /// </summary>
    private static readonly Vector2 AheadRight = new(900, 300);

    [Fact]
    public void Press_hold_release_aims_at_the_ground_then_fires_one_rocket_from_the_muzzle()
    {
        using var stage = new Stage();
        stage.Pointer.Press(AheadRight);
        stage.World.Frames(1);

        Assert.Equal([GlobalEventType.PlayerControl, GlobalEventType.LevelStart], stage.World.Raised);
        var target = stage.Rotation.TargetPoint;
        Assert.Equal(0f, target.Y, 3);
        Assert.True(target.X > 1f && target.Z > 1f);

        // The launcher turns over several frames while the press is held, and holding alone fires
        // nothing.
        stage.World.Frames(30);
        Assert.True(stage.Rotation.Transform.Forward.X > 0.1f);
        Assert.Equal(0, stage.Shells());

        stage.Pointer.Release();
        stage.World.Frames(1);

        Assert.Equal(1, stage.Shells());
        Assert.Equal(GlobalEventType.RocketControl, stage.World.Raised[^1]);
        Assert.False(stage.Launcher!.ReadyToLounch);
        Assert.False(stage.Input.ReadyToInput);

        // While the rocket flies, the launcher takes no input at all.
        stage.World.Raised.Clear();
        stage.Pointer.Press(new Vector2(200, 300));
        stage.World.Frames(3);
        stage.Pointer.Release();
        stage.World.Frames(3);
        Assert.Empty(stage.World.Raised);
        Assert.Equal(1, stage.Shells());
    }

    [Fact]
    public void The_rocket_takes_the_muzzle_pose_at_the_release()
    {
        using var stage = new Stage();
        stage.Pointer.Press(AheadRight);
        stage.World.Frames(20);
        stage.Pointer.Release();
        // Read after Release but before the frame that handles it, so this is the pose the launch
        // should use.
        var muzzlePosition = stage.Muzzle!.Position;
        var muzzleRotation = stage.Muzzle.Rotation;
        stage.World.Frames(1);

        var scene = stage.World.Engine.Scenes.ActiveScene!;
        SceneObject? shell = null;
        for (var i = 0; i < scene.RootCount; i++)
        {
            if (scene.GetRoot(i).Name == "Shell")
                shell = scene.GetRoot(i);
        }

        Assert.NotNull(shell);
        // The small tolerance leaves room for the launcher turning on during the release frame.
        Assert.True(Vector3.Distance(muzzlePosition, shell.Transform.Position) < 0.05f);
        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product of 0.9999 allows a difference of about 1.6 degrees.
        Assert.True(MathF.Abs(Quaternion.Dot(muzzleRotation, shell.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void A_tap_inside_one_frame_aims_then_fires_toward_the_tapped_point()
    {
        using var stage = new Stage();
        var facing = stage.Muzzle!.Rotation;
        // Degrees around the vertical axis: 0 along +Z and 90 along +X. Height is ignored, so the
        // raised muzzle does not affect the comparison.
        static float Heading(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;

        stage.Pointer.Tap(AheadRight);
        stage.World.Frames(1);

        // The press's events and aim, then the release's launch, then the first press's LevelStart.
        Assert.Equal([GlobalEventType.PlayerControl, GlobalEventType.RocketControl, GlobalEventType.LevelStart], stage.World.Raised);
        Assert.Equal(1, stage.Shells());
        Assert.False(stage.Input.ReadyToInput);
        var target = stage.Rotation.TargetPoint;
        Assert.True(target.X > 1f && target.Z > 1f, $"the tap did not aim: {target}");

        // The launcher had no frame to turn in: it turned at once, and the shell left toward the tap.
        var launcher = stage.Rotation.Transform;
        var scene = stage.World.Engine.Scenes.ActiveScene!;
        var shells = 0;
        for (var i = 0; i < scene.RootCount; i++)
        {
            if (scene.GetRoot(i).Name != "Shell")
                continue;
            shells++;
            var shell = scene.GetRoot(i).Transform;
            Assert.True(MathF.Abs(Quaternion.Dot(facing, shell.Rotation)) < 0.9999f, "the shell left the way the launcher faced before the tap");
            // Both headings point ahead and to the right, far from the jump at 180 degrees, so a
            // plain difference is enough.
            Assert.InRange(Heading(shell.Forward) - Heading(target - launcher.Position), -0.5f, 0.5f);
        }

        Assert.Equal(1, shells);
    }

    [Fact]
    public void A_hold_through_the_rearm_launches_nothing_until_the_next_press()
    {
        using var stage = new Stage();
        stage.Pointer.Press(AheadRight);
        stage.World.Frames(2);
        stage.Pointer.Release();
        stage.World.Frames(1);
        // Pressed while the launcher is unready, so this press is not taken.
        stage.Pointer.Press(AheadRight);
        stage.World.Frames(2);

        // Rearmed in the middle of the hold. The release that follows belongs to a press that was
        // never taken, and the count stays at one shell.
        stage.Launcher!.ReadyToLounch = true;
        stage.World.Frames(2);
        stage.Pointer.Release();
        stage.World.Frames(2);
        Assert.Equal(1, stage.Shells());

        stage.World.Raised.Clear();
        stage.Pointer.Press(AheadRight);
        stage.World.Frames(2);
        stage.Pointer.Release();
        stage.World.Frames(1);
        Assert.Equal(2, stage.Shells());
        // No LevelStart here, since the first press of the test already raised it.
        Assert.Equal([GlobalEventType.PlayerControl, GlobalEventType.RocketControl], stage.World.Raised);
    }

    [Fact]
    public void A_release_with_no_press_seen_at_level_start_still_fires_because_the_gesture_starts_armed()
    {
        using var stage = new Stage();
        stage.Pointer.Release();
        stage.World.Frames(1);
        Assert.True(stage.Input.ReadyToInput);

        // A press that happened before the launcher was there: the launcher only sees the hold and the release.
        stage.Pointer.Press(AheadRight);
        // The input is off during the frame of the press and on again for the hold. No shot has
        // been fired yet, so the release still counts, unlike after the rearm in the test above.
        stage.Input.Enabled = false;
        stage.World.Frames(1);
        stage.Input.Enabled = true;
        stage.World.Frames(2);
        stage.Pointer.Release();
        stage.World.Frames(1);

        Assert.Equal(1, stage.Shells());
    }

    [Fact]
    public void A_press_whose_ray_hits_nothing_leaves_the_target_where_it_was()
    {
        using var stage = new Stage();
        var before = stage.Rotation.TargetPoint;

        // The ground ends at z = 70 (20 plus half of 100), and the ray through this point does not
        // meet it.
        stage.Pointer.Press(new Vector2(640, 715));
        stage.World.Frames(3);

        Assert.Equal(before, stage.Rotation.TargetPoint);
    }

    [Fact]
    public void LevelStart_is_raised_once_at_the_first_press_only()
    {
        using var stage = new Stage();
        for (var i = 0; i < 3; i++)
        {
            stage.Pointer.Press(AheadRight);
            stage.World.Frames(2);
            stage.Pointer.Release();
            stage.World.Frames(2);
            // Without this the second and third presses would be ignored, and the count of
            // PlayerControl would stop at 1.
            stage.Launcher!.ReadyToLounch = true;
        }

        Assert.Single(stage.World.Raised, e => e == GlobalEventType.LevelStart);
        Assert.Equal(3, stage.World.Raised.Count(e => e == GlobalEventType.PlayerControl));
    }

    [Fact]
    public void Victory_removes_the_input_and_a_later_press_raises_nothing()
    {
        using var stage = new Stage();
        stage.World.Events.Invoke(GlobalEventType.Victory);
        stage.World.Frames(1);

        // Only the input component is destroyed; the launcher object and its rotation live on.
        Assert.False(Alive.Is(stage.Input));
        Assert.True(Alive.Is(stage.Rotation));
        stage.World.Raised.Clear();
        stage.Pointer.Press(AheadRight);
        stage.World.Frames(2);
        stage.Pointer.Release();
        stage.World.Frames(2);
        Assert.Empty(stage.World.Raised);
        Assert.Equal(0, stage.Shells());
    }

    [Theory]
    [InlineData(false, true, "PlayerInstance")]
    [InlineData(true, false, "main camera")]
    public void A_launcher_missing_a_part_says_what_and_takes_no_input(bool launcher, bool camera, string missing)
    {
        using var stage = new Stage(launcher, camera);
        stage.Pointer.Press(AheadRight);
        stage.World.Frames(3);
        stage.Pointer.Release();
        stage.World.Frames(3);

        // Several frames and a whole gesture have passed, yet the missing part is reported once
        // and not in every frame.
        var error = Assert.Single(stage.World.Errors);
        Assert.Contains("PlayerInput on 'Launcher'", error, StringComparison.Ordinal);
        Assert.Contains(missing, error, StringComparison.Ordinal);
        Assert.Empty(stage.World.Raised);
    }
}
