/*
 * Drives the real game through simulated frames and a scripted pointer, then checks the camera's
 * framing, the aiming turn, the steering drag, the aim line and the steering hint by measured
 * positions. Each test makes its own RealGame and steps it before reading PlayerInstance.Instance
 * or projecting through the camera. In screen points Y grows upward, and the third component of
 * WorldToScreenPoint serves as depth. EnemyStands and FieldEdge supply the places to look at,
 * Bearing and Heading the angles.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Physics;
using HostEngine.Rendering;
using HostEngine.Storage;
using HostEngine.Ui;

/// <summary>
/// The first level as the player meets it, on the real content: what the camera frames, how fast
/// a hold aims, how far a drag steers, and the hints that teach both.
/// </summary>
public class AimAndFramingTests
{
    private const float OneThirdOf1280 = 1280f / 3f;

    /// <summary>
    /// Unsigned angle in degrees between two directions on the ground, from the arctangent of their
    /// cross and dot products; heights are ignored and neither vector has to be of unit length.
    /// From (0,0,1) to (1,0,1) the cross is 1 and the dot is 1, which gives 45.
    /// </summary>
    private static float Bearing(Vector3 from, Vector3 to) =>
        MathF.Abs(MathF.Atan2((from.Z * to.X) - (from.X * to.Z), (from.X * to.X) + (from.Z * to.Z)) * 180f / MathF.PI);

    /// <summary>
    /// Signed heading in degrees: 0 along +Z, 90 along +X. It jumps from 180 to -180, so two
    /// headings can be subtracted plainly only when they stay clear of that seam.
    /// </summary>
    private static float Heading(Transform t) => MathF.Atan2(t.Forward.X, t.Forward.Z) * 180f / MathF.PI;

    /// <summary>Where enemies of level 1 stand or appear: both ends of the spawn segment and every placed one, with their heights.</summary>
    private static List<(Vector3 Feet, float Height)> EnemyStands(RealGame game)
    {
        var spawner = Spowner.Instance!;
        var walker = game.Engine.Content.LoadTemplate("templates/enemies/Walker");
        // A throwaway walker far under the ground supplies the capsule's size. It is destroyed
        // before game.Enemies() is read below, so it adds no stand of its own.
        var probe = game.Engine.Content.Instantiate(walker, new Vector3(0, -100, 0), Quaternion.Identity);
        var capsule = probe.GetComponent<CapsuleCollider>()!;
        // The capsule's top above the feet is its centre plus half its height: a centre at 1 and a
        // height of 2 give 2.
        var spawnedHeight = capsule.Center.Y + (capsule.Height / 2f);
        SceneObject.DestroyNow(probe);

        // SpownRangeX is used as the full width, so a range of 10 puts the two ends 5 units to
        // either side of the spawner.
        var half = spawner.Transform.Right * (spawner.SpownRangeX / 2f);
        var stands = new List<(Vector3, float)>
        {
            (spawner.Transform.Position + half, spawnedHeight),
            (spawner.Transform.Position - half, spawnedHeight),
        };
        foreach (var enemy in game.Enemies())
        {
            var c = enemy.GetComponent<CapsuleCollider>()!;
            stands.Add((enemy.Transform.Position, c.Center.Y + (c.Height / 2f)));
        }

        return stands;
    }

    /// <summary>
    /// Projects the feet and head of the deepest stand to pixels, then holds the head, the horizon
    /// and the launcher each to its own band of the 720 px height.
    /// </summary>
    [Fact]
    public void At_1280_by_720_the_farthest_enemy_of_level_1_stands_80_px_tall_under_sky_with_the_launcher_low()
    {
        using var game = new RealGame();
        game.Step(2);
        var camera = game.Engine.Cameras.Main!;
        Assert.Equal((1280, 720), (game.Engine.Screen.Width, game.Engine.Screen.Height));

        var (feet, height) = EnemyStands(game).MaxBy(s => camera.WorldToScreenPoint(s.Feet).Z);
        var bottom = camera.WorldToScreenPoint(feet);
        var top = camera.WorldToScreenPoint(feet + new Vector3(0, height, 0));
        Assert.True(top.Y - bottom.Y >= 80f, $"the farthest enemy, at {feet}, is {top.Y - bottom.Y:0.0} px tall");
        // The top 104 px are kept free, so the head may reach 616 at most.
        Assert.InRange(top.Y, 0f, 720f - 104f);

        // The horizon: a point on the ground far ahead along the camera's heading.
        var t = camera.Transform;
        // Dropping Y before normalising keeps the point on the ground; at 10000 units its
        // projection is practically the horizon. The limit is 720 - 104 - 20 = 596, which leaves
        // more than 20 px of sky below the top band.
        var ahead = Vector3.Normalize(new Vector3(t.Forward.X, 0f, t.Forward.Z));
        var horizon = camera.WorldToScreenPoint(new Vector3(t.Position.X, 0f, t.Position.Z) + (ahead * 10000f));
        Assert.True(horizon.Y < 720f - 104f - 20f, $"no sky shows under the top band: the horizon is at {horizon.Y:0} px of 720");

        var launcher = PlayerInstance.Instance!.Transform.Position;
        // Both the launcher's base and a point 1.1 units above it must fall in the lowest third, 0
        // to 240 px.
        foreach (var y in new[] { 0f, 1.1f })
            Assert.InRange(camera.WorldToScreenPoint(launcher + new Vector3(0, y, 0)).Y, 0f, 720f / 3f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(480, 320)]
    public void In_a_window_of_any_shape_the_launcher_and_every_enemy_stand_are_in_view(int width, int height)
    {
        using var game = new RealGame();
        // The size is set before the frames are stepped, so the camera has them to take up the new
        // shape before its projection is read.
        game.Engine.Screen.Width = width;
        game.Engine.Screen.Height = height;
        game.Step(2);
        var camera = game.Engine.Cameras.Main!;

        var points = EnemyStands(game).SelectMany(s => new[] { s.Feet, s.Feet + new Vector3(0, s.Height, 0) }).ToList();
        points.Add(PlayerInstance.Instance!.Transform.Position);
        foreach (var p in points)
        {
            // Depth is checked as well, because a point behind the camera can still project to
            // coordinates inside the screen.
            var s = camera.WorldToScreenPoint(p);
            Assert.True(s.Z > 0 && s.X >= 0 && s.X <= width && s.Y >= 0 && s.Y <= height, $"{p} is off a {width} x {height} screen at {s}");
        }
    }

    /// <summary>
    /// The cases give the rocket's position, then its heading and downward tilt in degrees. The 30
    /// degree dive passes false for ahead, so only the rocket and the ground below it have to be in
    /// view.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f, 10f, 0f, 0f, true)]
    [InlineData(3f, 4f, 8f, 40f, 0f, true)]
    [InlineData(-4f, 5f, 12f, -60f, -10f, true)]
    [InlineData(0f, 3f, 15f, 0f, 30f, false)]
    public void Over_a_flying_rocket_the_view_shows_the_ground_below_it_and_the_field_ahead(float x, float y, float z, float heading, float noseDown, bool ahead)
    {
        using var game = new RealGame();
        game.Step(2);
        var camera = game.Engine.Cameras.Main!;
        // Concatenate applies its first rotation first: the nose tips about X, then the tipped
        // rocket turns about the vertical. In the other order a rocket that is already turned
        // would roll as well as tip. A tilt of 30 takes +Z to about (0, -0.5, 0.87), which is
        // downward.
        var turn = Quaternion.Concatenate(
            Quaternion.CreateFromAxisAngle(Vector3.UnitX, noseDown * MathF.PI / 180f),
            Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathF.PI / 180f));
        var rocket = game.Engine.Content.Instantiate(game.Engine.Content.LoadTemplate("templates/Rocket"), new Vector3(x, y, z), turn);
        var anchor = rocket.GetComponent<Rocket>()!.CameraTarget!;

        // Where the follow camera settles: on the anchor.
        camera.SceneObject.GetComponent<CameraInstance>()!.Enabled = false;
        camera.Transform.Position = anchor.Position;
        camera.Transform.Rotation = anchor.Rotation;
        // Position and heading are taken while the rocket exists; it is destroyed before the
        // points are projected.
        var at = rocket.Transform.Position;
        var along = Vector3.Normalize(new Vector3(rocket.Transform.Forward.X, 0f, rocket.Transform.Forward.Z));
        SceneObject.DestroyNow(rocket);

        // In a dive the view tips down with the rocket: what it is diving at is what shows.
        var view = 720f - 104f;
        var points = new List<(string, Vector3)> { ("the rocket", at), ("the ground below it", at with { Y = 0f }) };
        if (ahead)
            points.Add(("the field 12 units ahead", new Vector3(at.X, 0f, at.Z) + (along * 12f)));
        foreach (var (what, point) in points)
        {
            var s = camera.WorldToScreenPoint(point);
            Assert.True(s.Z > 0 && s.X >= 0 && s.X <= 1280 && s.Y >= 0 && s.Y <= view, $"{what}, at {point}, is out of the view at {s}");
        }
    }

    /// <summary>The field's edge: the ground at a side of the screen on the line where an enemy counts as through.</summary>
    private static Vector2 FieldEdge(RealGame game, bool right)
    {
        var launcher = PlayerInstance.Instance!.Transform;
        // The row comes from projecting the point one unit ahead of the launcher. X stays 1 px
        // inside the screen, so at a width of 1280 it is 1 or 1279.
        var row = game.ScreenPointOf(launcher.Position + launcher.Forward).Y;
        return new Vector2(right ? game.Engine.Screen.Width - 1f : 1f, row);
    }

    /// <summary>
    /// Casts the pointer's own ray to learn how far off the target lies, then holds for 18 frames,
    /// 0.3 s at 60 a second. What is left to turn may be no more than one fixed step of rotation.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hold_of_0_3_s_turns_the_launcher_onto_a_target_at_the_edge_of_the_field(bool right)
    {
        using var game = new RealGame();
        game.Step(2);
        var launcher = PlayerInstance.Instance!.Transform;
        var rotation = launcher.SceneObject.GetComponent<PlayerRotation>()!;
        var pointer = FieldEdge(game, right);
        var ray = game.Engine.Cameras.Main!.ScreenPointToRay(pointer);
        Assert.True(game.Engine.Physics.Raycast(ray.Origin, ray.Direction, 1000f, out var hit));
        // Measured before the press, since the hold turns the launcher. Asking for more than 60
        // degrees keeps the test meaningful: a target nearly straight ahead would be reached at
        // almost any speed.
        var wide = Bearing(launcher.Forward, hit.Point - launcher.Position);
        Assert.True(wide > 60f, $"the edge of the field is only {wide:0.0} degrees off");

        game.Input.Press(pointer);
        game.Step(18);
        Assert.True(game.Input.IsDown);

        // The turn moves in fixed steps, so it can be short by up to one of them. At 300 degrees a
        // second and a fixed step of 0.02 s that would be 6 degrees.
        var step = rotation.RotationSpeed * game.Engine.Clock.FixedDeltaTime;
        var left = Bearing(launcher.Forward, rotation.TargetPoint - launcher.Position);
        Assert.True(left <= step, $"after 0.3 s the launcher is still {left:0.0} degrees off a target {wide:0.0} degrees out (one step is {step:0.0})");
    }

    [Fact]
    public void The_launch_goes_the_way_the_muzzle_faces_at_the_release_and_a_drag_across_a_third_of_the_screen_turns_the_rocket_about_45_degrees()
    {
        using var game = new RealGame();
        game.Step(2);
        var muzzle = PlayerInstance.Instance!.SpownPoint!;

        // Released before the launcher has turned all the way: the rocket takes the muzzle's heading, not the target's.
        game.Input.Press(FieldEdge(game, right: true));
        game.Step(6);
        game.Input.Release();
        game.Step();
        var heading = Heading(muzzle);
        var rocket = Assert.Single(game.Rockets());
        Assert.Equal(heading, Heading(rocket.Transform), 2);
        // The edge of the field lies over 60 degrees out, as the hold test above requires, so a
        // smaller heading here shows that the release did cut the turn short.
        Assert.True(heading < 60f, $"the muzzle had already reached {heading:0.0} degrees");

        var start = new Vector2(200, 360);
        game.Input.Press(start);
        game.Step(2);
        // Taken after the press has settled for two frames, so only the turn made by the drag is
        // counted.
        var before = Heading(rocket.Transform);
        const int frames = 30;
        for (var i = 1; i <= frames; i++)
        {
            // Thirty equal moves of about 14.2 px; counting from 1 makes the first one move at
            // once and the last one end exactly a third of the screen away.
            game.Input.MoveTo(start + new Vector2(OneThirdOf1280 * i / frames, 0));
            game.Step();
        }

        game.Input.Release();
        // Plain subtraction holds here: the launch heading is under 60, and even a turn of 55 more
        // stays well below 180.
        var turned = Heading(rocket.Transform) - before;
        Assert.InRange(turned, 35f, 55f);
    }

    [Fact]
    public void While_aiming_the_line_runs_on_the_ground_from_under_the_muzzle_along_its_heading_to_the_mark_and_both_go_at_the_release()
    {
        using var game = new RealGame();
        game.Step(2);
        var muzzle = PlayerInstance.Instance!.SpownPoint!;
        var mark = game.Find("AimMarker")!;
        var line = game.Find("AimLine")!;
        Assert.False(mark.GetComponent<ShapeRenderer>()!.Enabled);
        Assert.False(line.GetComponent<ShapeRenderer>()!.Enabled);

        game.Input.Press(FieldEdge(game, right: false));
        game.Step(3);
        Assert.True(mark.GetComponent<ShapeRenderer>()!.Enabled);
        Assert.True(line.GetComponent<ShapeRenderer>()!.Enabled);

        // Mid-turn the mark lies on the muzzle's heading, short of the pointer's target.
        var target = PlayerInstance.Instance.GetComponent<PlayerRotation>()!.TargetPoint;
        var toMark = mark.Transform.Position - muzzle.Position;
        Assert.True(Bearing(muzzle.Forward, toMark) < 0.5f);
        Assert.True(Vector3.Distance(mark.Transform.Position, target) > 1f);

        // The line spans the ground under the muzzle to the mark.
        var half = line.Transform.Forward * (line.Transform.LocalScale.Z / 2f);
        // The line's position is its middle, so its ends lie half its Z scale away along its
        // forward. The near end is compared with the muzzle's X and Z at the mark's height,
        // because the line lies on the ground and not at the muzzle.
        var underMuzzle = new Vector3(muzzle.Position.X, mark.Transform.Position.Y, muzzle.Position.Z);
        Assert.True(Vector3.Distance(line.Transform.Position - half, underMuzzle) < 0.05f);
        Assert.True(Vector3.Distance(line.Transform.Position + half, mark.Transform.Position) < 0.1f);

        game.Input.Release();
        game.Step(2);
        Assert.False(mark.GetComponent<ShapeRenderer>()!.Enabled);
        Assert.False(line.GetComponent<ShapeRenderer>()!.Enabled);
    }

    /// <summary>
    /// The level index is stored in the preferences before the game starts on them. Indices 0 to 2
    /// go through the hint's whole life; index 3 only checks that it is inactive.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void Drag_to_steer_shows_on_the_first_levels_up_to_the_steering_lesson_from_the_first_launch_until_the_first_steer(int level, bool shown)
    {
        var prefs = new PreferenceStore(null);
        prefs.SetInt(LevelsList.CurrentLevelIndexKey, level);
        using var game = new RealGame(prefs);
        game.Step(2);
        var hint = game.Find("SteerHint")!;
        if (!shown)
        {
            Assert.False(hint.ActiveSelf);
            return;
        }

        Assert.Equal("Drag to steer", game.LabelText("SteerHintText"));

        var group = hint.GetComponent<UiGroup>()!;
        var steer = hint.GetComponent<FirstLevelHint>()!;
        var aim = game.ScreenPointOf(new Vector3(0, 0, 12));

        // Aiming is not launching; a hold without a launch keeps it hidden.
        game.Input.Press(aim);
        game.Step(10);
        Assert.Equal(0f, group.Alpha);
        Assert.False(steer.IsShowing);

        game.Input.Release();
        game.Step(3);
        Assert.True(steer.IsShowing);
        Assert.Equal(1f, group.Alpha);

        // A press that does not move steers nothing.
        game.Input.Press(aim);
        game.Step(10);
        Assert.True(steer.IsShowing);

        // A sideways move of 30 px is the first real steer. IsShowing must fall within one frame,
        // while the hint object gets 40 more frames to become inactive.
        game.Input.MoveTo(aim + new Vector2(30, 0));
        game.Step();
        Assert.False(steer.IsShowing);
        game.Step(40);
        Assert.False(hint.ActiveSelf);
    }
}
