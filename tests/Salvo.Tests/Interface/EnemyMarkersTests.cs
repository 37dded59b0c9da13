/*
 * Puts dummies of the first level at chosen distances from the launcher and checks the markers and
 * warnings that follow. Positions are set directly on the transforms, and a step must pass before
 * the markers reflect them. One test launches a rocket so that the camera leaves a near dummy out
 * of view; the other moves dummies in and out of reach and records the warnings raised. Distances
 * are laid out from the world's origin, so the tests count on the launcher standing there.
 */
using System.Numerics;
using HostEngine.Ui;

/// <summary>The markers of enemies out of view and the warning of one near the launcher, on the first level's real content.</summary>
public class EnemyMarkersTests
{
    private static EnemyMarkers Markers(RealGame game) => game.Component<EnemyMarkers>("EnemyMarkers");

    private static List<Enemy> Dummies(RealGame game) => game.Enemies().FindAll(e => e.SceneObject.Name == "Dummy");

    /// <summary>The index of the marker that stands for <paramref name="enemy"/>, or −1.</summary>
    private static int MarkerOf(EnemyMarkers markers, Enemy enemy)
    {
        for (var i = 0; i < markers.Count; i++)
        {
            if (markers.MarkedBy(i) == enemy)
                return i;
        }

        return -1;
    }

    /// <summary>
    /// Holds a press on a point straight ahead for ten steps and then lets go, which fires; the
    /// last step lets the release take effect.
    /// </summary>
    private static void LaunchStraight(RealGame game)
    {
        game.Input.Press(game.ScreenPointOf(new Vector3(0, 0, 12)));
        game.Step(10);
        game.Input.Release();
        game.Step();
    }

    [Fact]
    public void While_a_rocket_flies_an_enemy_by_the_launcher_is_out_of_view_and_marked_red_on_the_bottom_border_pointing_down()
    {
        using var game = new RealGame();
        game.Step(2);
        var markers = Markers(game);

        // From the start pose the whole field is in view: nothing to mark.
        for (var i = 0; i < markers.Count; i++)
            Assert.Null(markers.MarkedBy(i));

        var dummy = Dummies(game)[0];
        // About 5.4 from the origin, which must be inside the warning distance for the near flag
        // checked below.
        dummy.Transform.Position = new Vector3(-2f, 0f, 5f);
        game.Step();

        // In view but close: a red "!" over its head, with no pointer.
        var over = MarkerOf(markers, dummy);
        Assert.True(over >= 0, "the near dummy in view has no marker");
        var (plate, tip, near) = markers[over];
        Assert.True(near);
        Assert.False(tip.SceneObject.ActiveSelf);
        // Screen Y grows upward, so a larger value places the plate above the dummy's head.
        Assert.True(plate.ScreenRect.Center.Y > game.ScreenPointOf(dummy.Transform.Position + new Vector3(0, 1.5f, 0)).Y);

        LaunchStraight(game);
        var rocket = Assert.Single(game.Rockets());
        Assert.True(game.StepUntil(() => rocket.Stage == RocketStage.Stage2, 120));
        // The chase view leaves the launcher behind as the rocket goes on out.
        var camera = game.Engine.Cameras.Main!;
        // A local function, so each call projects the dummy again with the camera where it is at
        // that moment.
        Vector3 Seen() => camera.WorldToScreenPoint(dummy.Transform.Position + new Vector3(0, 1f, 0));
        // Written as a negated test so that a depth of NaN also counts as out of view; a Y below 0
        // is past the bottom of the screen.
        Assert.True(game.StepUntil(() => !(Seen().Z > 0f) || Seen().Y < 0f, 70), $"the dummy by the launcher is still in view at {Seen()}");
        // The rocket must still be flying when the marker is read, or the camera might no longer
        // be the chase view.
        Assert.Equal(RocketStage.Stage2, rocket.Stage);

        // Looked up afresh, because nothing here promises that the dummy keeps the same marker
        // index.
        var at = MarkerOf(markers, dummy);
        Assert.True(at >= 0, "the dummy out of view has no marker");
        (plate, tip, near) = markers[at];
        Assert.True(near);
        Assert.True(plate.SceneObject.ActiveInHierarchy);
        Assert.True(plate.Color.R > 2f * plate.Color.G, $"the near marker is not red: {plate.Color}");
        // Neither part may be a raycast target, so that a press on a marker is not taken by it.
        Assert.False(plate.RaycastTarget || tip.RaycastTarget);

        var centre = plate.ScreenRect.Center;
        var scale = UiCanvas.Scale(game.Engine.Screen.Width, game.Engine.Screen.Height);
        // Plate sizes are in canvas units and rectangles in pixels, hence the scale. A plate 50
        // high at scale 1 may have its centre from 0 to 60.
        Assert.InRange(centre.Y, 0f, plate.Size.Y * 1.2f * scale);
        Assert.InRange(centre.X, 0f, game.Engine.Screen.Width);
        Assert.True(tip.SceneObject.ActiveSelf);
        // Down must outweigh sideways: (3, -5) passes because -5 is below -3, while (5, -3) fails.
        Assert.True(tip.AnchoredPosition.Y < -MathF.Abs(tip.AnchoredPosition.X), $"the pointer at {tip.AnchoredPosition} does not point down");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_warning_sounds_once_for_each_enemy_the_first_time_it_comes_within_reach_of_the_launcher()
    {
        using var game = new RealGame();
        game.Step(2);
        var markers = Markers(game);
        var warned = new List<Enemy>();
        // Each warning adds its enemy to the list, so a repeated warning shows up as a duplicate
        // entry.
        markers.Warned += warned.Add;
        var (first, second) = (Dummies(game)[0], Dummies(game)[1]);
        // Read from the component, so the half-unit offsets on either side of it still hold when
        // the distance is tuned.
        var reach = markers.NearDistance;

        first.Transform.Position = new Vector3(0f, 0f, reach + 0.5f);
        game.Step(5);
        Assert.Empty(warned);

        first.Transform.Position = new Vector3(0f, 0f, reach - 0.5f);
        game.Step();
        Assert.Equal([first], warned);
        var fx = Orrery.Systems.Sound.SoundSystem.Instance!.FXSource!;
        // The sound is given up to 30 steps to start, while the event itself must come within the
        // single step above.
        Assert.True(game.StepUntil(() => fx.IsPlaying, 30), "the warning was not heard");

        // Staying near, leaving and coming back: no second warning for the same one.
        game.Step(30);
        first.Transform.Position = new Vector3(0f, 0f, 15f);
        game.Step(5);
        first.Transform.Position = new Vector3(1f, 0f, 3f);
        game.Step(5);
        Assert.Equal([first], warned);

        // Exactly 5 from the origin; a second enemy must get its own warning although the first
        // has used up his.
        second.Transform.Position = new Vector3(-3f, 0f, 4f);
        game.Step();
        Assert.Equal([first, second], warned);
        Assert.Empty(game.Errors);
    }
}
