using System.Numerics;
using HostEngine.Ui;

/// <summary>Where a marker goes for a point on the view, off one of its sides, or behind the camera.</summary>
[Collection(nameof(EdgeMarkerPlacementTests))]
public class EdgeMarkerPlacementTests
{
    // A 1280 x 720 screen under a 104 px band: the view's centre is (640, 308), and with a 40 px
    // inset the markers run along x = 40 and 1240, y = 40 and 576.
    private static readonly UiRect View = new(0f, 0f, 1280f, 616f);
    private const float Inset = 40f;

    [Theory]
    // In front and inside the view: no marker.
    [InlineData(300f, 200f, 10f, 0f, 0f, true, 300f, 200f, 0f, 0f)]
    [InlineData(0f, 616f, 3f, 0f, 0f, true, 0f, 616f, 0f, 0f)]
    // Off a side, level with the centre: on that side's border, pointing straight out.
    [InlineData(-500f, 308f, 10f, 0f, 0f, false, 40f, 308f, -1f, 0f)]
    [InlineData(2000f, 308f, 10f, 0f, 0f, false, 1240f, 308f, 1f, 0f)]
    [InlineData(640f, -900f, 10f, 0f, 0f, false, 640f, 40f, 0f, -1f)]
    // On the screen but under the band counts as out of view.
    [InlineData(640f, 650f, 10f, 0f, 0f, false, 640f, 576f, 0f, 1f)]
    // Up and right, 2 across for 1 up: the line from the centre meets the top border first.
    [InlineData(1840f, 908f, 10f, 0f, 0f, false, 1176f, 576f, 0.894427f, 0.447214f)]
    // Behind the camera: the way to turn, from its offset along the camera's right and up.
    [InlineData(float.NaN, float.NaN, -3f, -5f, 0f, false, 40f, 308f, -1f, 0f)]
    [InlineData(float.NaN, float.NaN, -3f, 0.5f, -6f, false, 662.333f, 40f, 0.083045f, -0.996546f)]
    [InlineData(float.NaN, float.NaN, -3f, 0f, 0f, false, 640f, 40f, 0f, -1f)]
    // Behind, though a projection put it inside the view: still marked, and the way to turn wins.
    [InlineData(700f, 300f, -2f, 4f, 0f, false, 1240f, 308f, 1f, 0f)]
    // Right on the camera's plane, where no projection exists.
    [InlineData(float.NaN, float.NaN, 0f, 0f, 3f, false, 640f, 576f, 0f, 1f)]
    public void A_point_off_the_view_is_marked_on_its_border_on_the_line_toward_it(
        float x, float y, float z, float right, float up, bool onScreen, float atX, float atY, float dirX, float dirY)
    {
        var placed = EdgeMarkerPlacement.Of(new Vector3(x, y, z), new Vector2(right, up), View, Inset);

        Assert.Equal(onScreen, placed.OnScreen);
        Assert.Equal(atX, placed.Position.X, 0.01f);
        Assert.Equal(atY, placed.Position.Y, 0.01f);
        Assert.Equal(dirX, placed.Direction.X, 0.0001f);
        Assert.Equal(dirY, placed.Direction.Y, 0.0001f);
    }

    [Fact]
    public void Points_far_off_the_view_in_every_direction_stay_on_the_border_and_point_from_the_centre_to_them()
    {
        for (var deg = 0; deg < 360; deg += 7)
        {
            var a = deg * MathF.PI / 180f;
            var toward = new Vector2(MathF.Cos(a), MathF.Sin(a));
            var point = View.Center + toward * 5000f;
            var placed = EdgeMarkerPlacement.Of(new Vector3(point, 20f), Vector2.Zero, View, Inset);

            Assert.False(placed.OnScreen);
            Assert.Equal(toward.X, placed.Direction.X, 0.0001f);
            Assert.Equal(toward.Y, placed.Direction.Y, 0.0001f);
            var p = placed.Position;
            Assert.InRange(p.X, Inset - 0.01f, View.Width - Inset + 0.01f);
            Assert.InRange(p.Y, Inset - 0.01f, View.Height - Inset + 0.01f);
            var onBorder = MathF.Min(MathF.Min(p.X - Inset, View.Width - Inset - p.X), MathF.Min(p.Y - Inset, View.Height - Inset - p.Y));
            Assert.True(MathF.Abs(onBorder) < 0.01f, $"at {deg} degrees the marker at {p} is off the border");
        }
    }
}
