/*
 * Checks that the camera and points DrawingFrame hands to raylib show the scene as the engine sees
 * it, although the two frames have opposite z. The tests build a rotation with EulerDegrees, turn
 * it into a raylib camera, and send engine points through Project, which mirrors the point before
 * raylib projects it. Camera and point must both pass through DrawingFrame, or they would sit in
 * different frames. One test compares the result with the engine camera's own projection.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Logging;
using HostEngine.Window;
using Raylib_cs;

namespace HostEngine.Window.Tests;

/// <summary>
/// Projections through raylib's own camera maths (no window needed) against the engine's frame:
/// what lies to the engine camera's right, above it or ahead must land right, high or centred.
/// </summary>
public sealed class DrawingFrameTests
{
    private const int Width = 1280;
    private const int Height = 720;

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(30f, -140f, 0f)]
    [InlineData(-20f, 45f, 15f)]
    public void Points_to_the_camera_right_and_up_land_on_the_right_and_top_of_the_screen(float pitch, float yaw, float roll)
    {
        var position = new Vector3(3, 12, -16);
        var rotation = EulerDegrees(pitch, yaw, roll);
        var camera = DrawingFrame.ToRaylibCamera(position, rotation, 55f);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        // All probes start from a point 10 units ahead, so they share one depth. With 55 degrees
        // as the vertical field of view, 2 units there span about 360 / (10 * tan 27.5°) * 2 = 138
        // pixels; the 50 pixel margins below therefore test the side, not the exact distance.
        var ahead = position + forward * 10f;

        var centre = Project(ahead, camera);
        var toRight = Project(ahead + right * 2f, camera);
        var above = Project(ahead + up * 2f, camera);

        Assert.Equal(Width / 2f, centre.X, 1f);
        Assert.Equal(Height / 2f, centre.Y, 1f);
        Assert.True(toRight.X > centre.X + 50f, $"right of the camera drawn at {toRight}, centre {centre}");
        // The offset runs along the camera's own right, so the row stays the same even in the case
        // with 15 degrees of roll.
        Assert.Equal(centre.Y, toRight.Y, 1f);
        Assert.True(above.Y < centre.Y - 50f, $"above the camera drawn at {above} (rows count down), centre {centre}");
    }

    [Fact]
    public void A_yaw_to_the_right_looks_along_engine_x()
    {
        // A positive turn about up turns forward toward right: the camera now faces +x.
        var camera = DrawingFrame.ToRaylibCamera(Vector3.Zero, EulerDegrees(0, 90, 0), 60f);
        var ahead = Project(new Vector3(10, 0, 0), camera);
        // After this turn the camera's right is engine -z, so z = -3 lies 3 units to its right.
        var engineRight = Project(new Vector3(10, 0, -3), camera);

        Assert.Equal(Width / 2f, ahead.X, 1f);
        Assert.True(engineRight.X > ahead.X);
    }

    [Theory]
    [InlineData(0f, 0f, 5f, 1f, 0.5f)]
    [InlineData(-4f, 2f, 20f, 30f, 10f)]
    [InlineData(6f, -1f, 12f, -15f, -25f)]
    public void Raylib_draws_a_point_where_the_engine_camera_says_it_is(float x, float y, float z, float pitch, float yaw)
    {
        using var engine = new Engine(new EngineOptions { Log = new Log { Console = null }, ScreenWidth = Width, ScreenHeight = Height });
        var obj = new SceneObject(engine, "Camera");
        obj.Transform.Position = new Vector3(0.5f, 3f, -8f);
        obj.Transform.Rotation = EulerDegrees(pitch, yaw, 0f);
        var engineCamera = obj.AddComponent<HostEngine.Rendering.Camera>();
        engineCamera.FieldOfView = 55f;
        var point = new Vector3(x, y, z);

        var fromEngine = engineCamera.WorldToScreenPoint(point);
        var drawn = Project(point, DrawingFrame.ToRaylibCamera(obj.Transform.Position, obj.Transform.Rotation, engineCamera.FieldOfView));

        // The engine's screen point counts y up from the bottom and raylib's counts down from the
        // top, so it is flipped before the two are compared, to within one pixel.
        var expected = PointerMapping.ToWindow(new Vector2(fromEngine.X, fromEngine.Y), Height);
        Assert.Equal(expected.X, drawn.X, 1f);
        Assert.Equal(expected.Y, drawn.Y, 1f);
    }

    [Fact]
    public void The_mirror_keeps_x_and_y_and_flips_z()
    {
        Assert.Equal(new Vector3(1, 2, -3), DrawingFrame.ToRaylib(new Vector3(1, 2, 3)));
        Assert.Equal(new Vector3(-4, 0, 5), DrawingFrame.ToRaylib(new Vector3(-4, 0, -5)));
    }

    private static Vector2 Project(Vector3 enginePoint, Camera3D camera) =>
        Raylib.GetWorldToScreenEx(DrawingFrame.ToRaylib(enginePoint), camera, Width, Height);

    private static Quaternion EulerDegrees(float pitch, float yaw, float roll)
    {
        const float k = MathF.PI / 180f;
        // CreateFromYawPitchRoll takes radians with yaw first, while this helper takes degrees
        // with pitch first; swapping the arguments would still compile.
        return Quaternion.CreateFromYawPitchRoll(yaw * k, pitch * k, roll * k);
    }
}
