/*
 * Checks how the engine turns the samples of an input source into the Fire1 edges a game reads and
 * into clicks on a UI button. Each test fills a SampleQueue, makes it the engine's source before
 * the first frame, then steps frame by frame and looks at the input after each. One sample can
 * hold more edges than a frame can show, so the rest has to turn up in later frames, in order.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Input;
using HostEngine.Ui;

namespace HostEngine.Tests.Input;

public class InputEdgeTests
{
    private static readonly Vector2 OnButton = new(640, 360);
    /// <summary>
    /// A 200 by 80 button centred on OnButton spans x 540 to 740 and y 320 to 400, so a press here
    /// misses it.
    /// </summary>
    private static readonly Vector2 Elsewhere = new(100, 600);

    // Samples as "D" (down), "U" (up), with "p" and "r" for a press and a release reported since
    // the last sample; each frame shows what "Fire1" said: v pressed, h held, ^ released, - nothing.
    [Theory]
    [InlineData("D|D|U", "vh h ^")]
    [InlineData("Upr", "v^")]
    [InlineData("Dpr|D", "v^ vh")]
    [InlineData("Dp|Dpr|D|U", "vh ^ vh ^")]
    [InlineData("Dp|Upr|U|U", "vh ^ v^ -")]
    [InlineData("Dp|Dr|U", "vh ^ v^")]
    [InlineData("Ur", "-")]
    [InlineData("Dp|Dp|U", "vh h ^")]
    // Taps faster than frames: what one sample carries over is capped, so the game is back with the
    // source a frame after the burst rather than tapping on long after it.
    [InlineData("Dpr|Upr|Dpr|Upr|Dpr|Upr|U|U|U|U", "v^ v^ v^ v^ v^ v^ v^ - - -")]
    public void Every_press_and_release_a_source_reports_reaches_the_game_in_order(string samples, string expected)
    {
        // In "Dp|Upr|U|U" the second sample holds the lift of the first press and a whole tap: its
        // frame shows ^, the tap follows as v^, and the last frame has nothing left.
        using var t = new TestEngine();
        var source = new SampleQueue();
        foreach (var s in samples.Split('|'))
            source.Add(s[0] == 'D', s.Contains('p'), s.Contains('r'));
        t.Engine.Input.Source = source;

        var seen = new List<string>();
        var frames = expected.Split(' ').Length;
        for (var i = 0; i < frames; i++)
        {
            t.Frames(1);
            var input = t.Engine.Input;
            var frame = (input.GetButtonDown(InputSystem.Fire1) ? "v" : "")
                + (input.GetButton(InputSystem.Fire1) ? "h" : "")
                + (input.GetButtonUp(InputSystem.Fire1) ? "^" : "");
            // An idle frame needs a mark of its own, or the joined text would lose a place.
            seen.Add(frame.Length == 0 ? "-" : frame);
        }

        Assert.Equal(expected, string.Join(' ', seen));
    }

    [Fact]
    public void A_press_and_release_in_one_sample_on_a_button_clicks_it_and_the_game_sees_neither()
    {
        using var t = new TestEngine();
        var button = Button(t.Engine);
        var clicks = 0;
        button.Clicked += () => clicks++;
        var source = new SampleQueue().Add(false, pressed: true, released: true, pointer: OnButton);
        t.Engine.Input.Source = source;

        t.Frames(1);

        Assert.Equal(1, clicks);
        Assert.False(button.IsPressed);
        // The tap ended within this frame, so the button's claim on the press has to be gone
        // again.
        Assert.False(t.Engine.Input.PressClaimed);
        Assert.False(t.Engine.Input.GetButtonDown(InputSystem.Fire1));
        Assert.False(t.Engine.Input.GetButtonUp(InputSystem.Fire1));
    }

    [Fact]
    public void A_lift_of_the_game_press_and_a_click_in_one_sample_end_the_game_press_then_click()
    {
        using var t = new TestEngine();
        var button = Button(t.Engine);
        var clicks = 0;
        button.Clicked += () => clicks++;
        var source = new SampleQueue()
            .Add(true, pressed: true, pointer: Elsewhere)
            .Add(false, pressed: true, released: true, pointer: OnButton);
        t.Engine.Input.Source = source;

        t.Frames(1);
        Assert.True(t.Engine.Input.GetButtonDown(InputSystem.Fire1));
        t.Frames(1);
        Assert.True(t.Engine.Input.GetButtonUp(InputSystem.Fire1));
        // This frame spent the sample's release on the press made elsewhere; the tap on the button
        // still waits.
        Assert.Equal(0, clicks);
        // The queue is empty by now, so a click here comes from the tap carried over.
        t.Frames(1);
        Assert.Equal(1, clicks);
        Assert.False(t.Engine.Input.GetButtonDown(InputSystem.Fire1));
    }

    private static UiButton Button(Engine engine)
    {
        // No position is set: the tests count on a new button covering OnButton.
        var button = new SceneObject(engine, "Button").AddComponent<UiButton>();
        button.Size = new Vector2(200, 80);
        return button;
    }
}
