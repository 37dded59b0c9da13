/*
 * Checks a perspective camera's mapping between world points and window pixels, for windows wider
 * and narrower than its fit aspect. Stage builds an engine and a camera with a 30 degree field of
 * view; the tests then project the point from EdgeOfWideView, or send pixels out as rays and
 * project them back. The caller of Stage owns the engine and disposes it when the test ends.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Logging;
using HostEngine.Rendering;

namespace HostEngine.Tests.Rendering;

public sealed class CameraProjectionTests
{
    private static (Engine Engine, Camera Camera) Stage(int width, int height, float fitAspect)
    {
        var engine = new Engine(new EngineOptions { Log = new Log { Console = null }, ScreenWidth = width, ScreenHeight = height });
        var camera = new SceneObject(engine, "Camera").AddComponent<Camera>();
        camera.FieldOfView = 30f;
        camera.FitAspect = fitAspect;
        return (engine, camera);
    }

    /// <summary>The point at the right edge of a 16:9 view, 10 units ahead, at mid height.</summary>
    private static Vector3 EdgeOfWideView() => new(10f * MathF.Tan(15f * MathF.PI / 180f) * 16f / 9f, 0f, 10f);

    [Theory]
    [InlineData(1280, 720, 0f, 1280f)]
    [InlineData(1280, 720, 16f / 9f, 1280f)]
    [InlineData(720, 1280, 16f / 9f, 720f)]
    [InlineData(480, 480, 16f / 9f, 480f)]
    public void A_window_narrower_than_the_fit_aspect_still_sees_as_far_to_the_sides(int width, int height, float fit, float expectedX)
    {
        var (engine, camera) = Stage(width, height, fit);
        using var _ = engine;

        var p = camera.WorldToScreenPoint(EdgeOfWideView());

        Assert.Equal(expectedX, p.X, 1);
        Assert.Equal(height / 2f, p.Y, 1);
    }

    [Fact]
    public void Without_a_fit_aspect_an_upright_window_keeps_the_vertical_view_and_cuts_the_sides()
    {
        var (engine, camera) = Stage(720, 1280, 0f);
        using var _ = engine;

        Assert.Equal(30f, camera.VerticalFieldOfView(720f / 1280f), 3);
        // The point lies (16/9) / (720/1280) = 3.16 half-widths from the centre, so X is about 360
        // + 3.16 * 360 = 1498, well past the right edge at 720.
        Assert.True(camera.WorldToScreenPoint(EdgeOfWideView()).X > 720f);
    }

    /// <summary>
    /// At 480 by 800 the aspect is 0.6, so the point lies 0.75 / 0.6 = 1.25 half-widths from the
    /// centre and X is 240 + 1.25 * 240 = 540.
    /// </summary>
    [Theory]
    // Wider than the limit: the sides are seen whole as without one.
    [InlineData(960, 1000, 960f)]
    // Narrower: the view widens as the limit's 3:4 would and the far sides go out of sight.
    [InlineData(480, 800, 540f)]
    [InlineData(300, 1000, 525f)]
    public void A_fit_limit_widens_an_upright_view_no_further_than_its_ratio(int width, int height, float expectedX)
    {
        var (engine, camera) = Stage(width, height, 16f / 9f);
        using var _ = engine;
        camera.FitLimit = 0.75f;

        var p = camera.WorldToScreenPoint(EdgeOfWideView());

        Assert.Equal(expectedX, p.X, 1);
        var aspect = (float)width / height;
        // The tangent of the half angle grows by the fit aspect over the larger of window aspect
        // and limit. 360 / pi doubles the half angle and turns it into degrees: about 64.8 where
        // the limit of 0.75 applies.
        Assert.Equal(MathF.Atan(MathF.Tan(15f * MathF.PI / 180f) * (16f / 9f) / MathF.Max(aspect, 0.75f)) * 360f / MathF.PI, camera.VerticalFieldOfView(aspect), 3);
    }

    [Theory]
    [InlineData(1280, 720, 0f)]
    [InlineData(720, 1280, 0f)]
    [InlineData(480, 800, 0.75f)]
    public void The_ray_through_a_pixel_comes_back_to_that_pixel(int width, int height, float limit)
    {
        var (engine, camera) = Stage(width, height, 16f / 9f);
        using var _ = engine;
        camera.FitLimit = limit;
        // The tilt makes the round trip depend on the camera's rotation too, not on the projection
        // alone.
        camera.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 12f * MathF.PI / 180f);

        foreach (var pixel in new[] { new Vector2(0, 0), new Vector2(width, height), new Vector2(width * 0.3f, height * 0.8f) })
        {
            var ray = camera.ScreenPointToRay(pixel);
            var back = camera.WorldToScreenPoint(ray.Origin + ray.Direction * 20f);
            Assert.Equal(pixel.X, back.X, 1);
            Assert.Equal(pixel.Y, back.Y, 1);
        }

        // The fit may widen the vertical view but not narrow it below the field of view that Stage
        // set.
        Assert.True(camera.VerticalFieldOfView((float)width / height) >= 30f);
    }
}
