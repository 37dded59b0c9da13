/*
 * Checks the steer hint by playing the real game through RealGame with simulated input and counted
 * frames. SteerHint fetches two readings of the same object, the component's IsShowing and its
 * group's alpha, and AssertShown demands that both agree at every stage. Launch puts a rocket in
 * the air, so it comes before any check that expects the hint up. From there the tests follow the
 * flight to the ground, steer by a drag, watch the guide's finger move, or open a panel over the
 * flight.
 */
using System.Numerics;
using HostEngine.Ui;

/// <summary>"Drag to steer" on the first level: up only while a rocket is in the air and nothing covers the play.</summary>
public class SteerHintTests
{
    private static (FirstLevelHint Hint, UiGroup Group) SteerHint(RealGame game)
    {
        var hint = game.Find("SteerHint")!;
        return (hint.GetComponent<FirstLevelHint>()!, hint.GetComponent<UiGroup>()!);
    }

    /// <summary>
    /// Holds a press for ten frames at the screen point of world position (0, 0, 12), then lets go
    /// and runs two more. It needs a sky without rockets: Assert.Single fails if an earlier one is
    /// still there, or if the player was not ready and nothing was launched.
    /// </summary>
    private static Rocket Launch(RealGame game)
    {
        game.Input.Press(game.ScreenPointOf(new Vector3(0, 0, 12)));
        game.Step(10);
        game.Input.Release();
        game.Step(2);
        return Assert.Single(game.Rockets());
    }

    private static void AssertShown(FirstLevelHint hint, UiGroup group, bool shown, string when)
    {
        Assert.True(shown == hint.IsShowing, $"{when}: the hint is {(hint.IsShowing ? "up" : "down")}");
        // The alpha must be exactly 1 or 0, so a group caught halfway through a fade fails even
        // when IsShowing already agrees.
        Assert.Equal(shown ? 1f : 0f, group.Alpha);
    }

    [Fact]
    public void It_goes_down_when_an_unsteered_rocket_lands_and_comes_up_again_with_the_next_until_a_steer()
    {
        using var game = new RealGame();
        game.Step(2);
        var (hint, group) = SteerHint(game);
        AssertShown(hint, group, false, "before any launch");

        var rocket = Launch(game);
        AssertShown(hint, group, true, "in the first stage");
        Assert.True(game.StepUntil(() => rocket.Stage == RocketStage.Stage2, 120));
        game.Step();
        AssertShown(hint, group, true, "in the steered flight");

        Assert.True(game.StepUntil(() => rocket.Stage != RocketStage.Stage2, 600), "the rocket never came down");
        game.Step();
        AssertShown(hint, group, false, "with the rocket on the ground");
        // An empty sky is not enough: the second Launch also needs the player ready, or it would
        // find no rocket to return.
        Assert.True(game.StepUntil(() => game.Rockets().Count == 0 && PlayerInstance.Instance!.ReadyToLounch, 120));
        game.Step(5);
        AssertShown(hint, group, false, "with no rocket");
        // An unsteered landing only hides the hint. Its object stays active so that it can come up
        // again, while after a steer the object itself must be switched off.
        Assert.True(hint.SceneObject.ActiveSelf, "the hint went for good without a steer");

        Launch(game);
        AssertShown(hint, group, true, "with the next rocket");
        // The steer is a drag of 30 pixels to the right, from (400, 360) to (430, 360), while the
        // second rocket flies. IsShowing must drop one frame after the move; the object has 40
        // more frames to go inactive.
        var at = new Vector2(400, 360);
        game.Input.Press(at);
        game.Step(2);
        game.Input.MoveTo(at + new Vector2(30, 0));
        game.Step();
        Assert.False(hint.IsShowing);
        game.Step(40);
        Assert.False(hint.SceneObject.ActiveSelf);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_guide_on_the_hint_slides_a_finger_along_the_drag_while_the_hint_is_up()
    {
        using var game = new RealGame();
        game.Step(2);
        var (hint, group) = SteerHint(game);
        var guide = game.Component<DragGuide>("DragGuide");
        // A part of the hint: it is seen exactly when the hint is, on the levels the hint is.
        Assert.Same(hint.Transform, guide.Transform.Parent);

        Launch(game);
        AssertShown(hint, group, true, "in flight");
        var seen = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            game.Step();
            seen.Add(guide.Progress);
        }

        // A finger that stands still gives a spread of 0. A slide seen from 0.10 to 0.45 gives
        // 0.35 and passes.
        Assert.True(seen.Max() - seen.Min() > 0.3f, $"the finger stayed between {seen.Min():0.00} and {seen.Max():0.00} of its slide");
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData("pause")]
    [InlineData("failed")]
    [InlineData("complete")]
    public void It_is_down_under_a_panel_while_a_rocket_flies(string panel)
    {
        using var game = new RealGame();
        game.Step(2);
        var (hint, group) = SteerHint(game);
        var rocket = Launch(game);
        AssertShown(hint, group, true, "in flight");

        var pause = game.Find("PausePanel")!.GetComponent<PausePanel>()!;
        var end = LevelComplete.Find(game.Engine)!;
        switch (panel)
        {
            case "pause": pause.Open(); break;
            case "failed": end.OnLevelFailed(); break;
            default: end.OnVictory(); break;
        }

        game.Step(2);
        // The rocket must still be flying, or the hint could be down because of a landing and the
        // panel would prove nothing.
        Assert.Contains(rocket.Stage, new[] { RocketStage.Stage1, RocketStage.Stage2 });
        AssertShown(hint, group, false, $"under the {panel} panel");

        if (panel != "pause")
            return;
        pause.Resume();
        game.Step();
        AssertShown(hint, group, true, "after the pause");
    }
}
