/*
 * Follows the pointer from window pixels and raw touches to the button edges a game reads from the
 * engine. The input tests report states through WindowInput.Observe, then call Engine.Step, which
 * turns what was observed since the last step into down, held and up for one frame. Observations
 * must come before the step that is to show them. FirstTouch is tested on its own, without an
 * engine, as it reduces several fingers to one pointer.
 */
using System.Numerics;
using HostEngine.Input;
using HostEngine.Logging;
using HostEngine.Window;

namespace HostEngine.Window.Tests;

public sealed class PointerTests
{
    [Theory]
    [InlineData(0f, 0f, 720, 0f, 720f)]
    [InlineData(100f, 700f, 720, 100f, 20f)]
    [InlineData(640f, 360f, 720, 640f, 360f)]
    [InlineData(1279f, 719f, 720, 1279f, 1f)]
    [InlineData(10f, 50f, 400, 10f, 350f)]
    public void Window_pixels_from_the_top_left_become_pixels_from_the_bottom_left(float x, float y, int height, float ex, float ey)
    {
        var engine = PointerMapping.FromWindow(new Vector2(x, y), height);

        // The flip is y' = height - y, so 700 in a window of 720 becomes 20 and row 0 becomes 720,
        // not 719. The same subtraction undoes itself, which the round trip checks exactly.
        Assert.Equal(new Vector2(ex, ey), engine);
        Assert.Equal(new Vector2(x, y), PointerMapping.ToWindow(engine, height));
    }

    [Fact]
    public void A_click_that_goes_down_and_up_between_two_frames_is_a_press_and_a_release()
    {
        using var engine = NewEngine(out var input);
        engine.Step(1f / 60f);

        // Both changes arrive before one step, so comparing the button's state at the two steps
        // would miss the click. The frame must report both edges, leave the button up and take the
        // last position, 210.
        input.Observe(true, new Vector2(200, 300));
        input.Observe(false, new Vector2(210, 300));
        engine.Step(1f / 60f);

        Assert.True(engine.Input.GetButtonDown(InputSystem.Fire1));
        Assert.True(engine.Input.GetButtonUp(InputSystem.Fire1));
        Assert.False(engine.Input.GetButton(InputSystem.Fire1));
        Assert.Equal(new Vector2(210, 300), engine.Input.PointerPosition);

        // A step with no new observation must clear both edges, or one click would count twice.
        engine.Step(1f / 60f);
        Assert.False(engine.Input.GetButtonDown(InputSystem.Fire1));
        Assert.False(engine.Input.GetButtonUp(InputSystem.Fire1));
    }

    [Fact]
    public void A_held_button_presses_once_holds_and_releases_once()
    {
        using var engine = NewEngine(out var input);
        input.Observe(true, new Vector2(5, 5));
        engine.Step(1f / 60f);
        Assert.True(engine.Input.GetButtonDown(InputSystem.Fire1));

        input.Observe(true, new Vector2(6, 5));
        engine.Step(1f / 60f);
        Assert.False(engine.Input.GetButtonDown(InputSystem.Fire1));
        Assert.True(engine.Input.GetButton(InputSystem.Fire1));

        input.Observe(false, new Vector2(6, 5));
        engine.Step(1f / 60f);
        Assert.True(engine.Input.GetButtonUp(InputSystem.Fire1));
        Assert.False(engine.Input.GetButtonDown(InputSystem.Fire1));
    }

    [Fact]
    public void The_first_finger_is_the_pointer_and_a_second_one_neither_moves_nor_lifts_it()
    {
        var touch = new FirstTouch();
        var a = new Vector2(100, 100);
        var b = new Vector2(900, 500);
        var seen = new List<string>();

        // Feeds one frame of touches as parallel arrays of ids and positions and records the state
        // with the pointer's x; a call with no arguments is a frame with no fingers.
        void Poll(params (int Id, Vector2 At)[] touches)
        {
            var ids = touches.Select(t => t.Id).ToArray();
            var positions = touches.Select(t => t.At).ToArray();
            var down = touch.Observe(ids, positions, out var at);
            seen.Add($"{(down ? "down" : "up")} {at.X}");
        }

        Poll((7, a));
        Poll((7, a), (9, b));
        // The followed finger now comes second in the list, so 105 proves it is found by its id
        // and not by its index.
        Poll((9, b), (7, a + new Vector2(5, 0)));
        Poll((7, a + new Vector2(6, 0)));
        Poll((7, a), (9, b));
        Poll((9, b));
        // Finger 11 lands while finger 9 still rests, so it is not taken up; that needs a frame
        // with no touches first.
        Poll((9, b), (11, a));
        Poll();
        Poll((11, b));

        Assert.Equal(
            new[]
            {
                "down 100", "down 100", "down 105", "down 106", "down 100",
                // The followed finger lifts: the pointer goes up where it was, and the resting finger stays ignored.
                "up 100", "up 100", "up 100",
                // A fresh touch on clear glass is the pointer again.
                "down 900",
            },
            seen);
    }

    [Fact]
    public void A_tap_between_two_frames_and_a_lift_and_press_between_two_frames_both_reach_the_engine_whole()
    {
        using var engine = NewEngine(out var input);
        input.Observe(true, new Vector2(5, 5));
        engine.Step(1f / 60f);

        input.Observe(false, new Vector2(5, 5));
        // Here the release comes first, so the new press is held back a frame: the next step shows
        // the up edge alone and the one after it the down edge. Reporting both at once would look
        // the same as a click.
        input.Observe(true, new Vector2(50, 5));
        engine.Step(1f / 60f);
        Assert.True(engine.Input.GetButtonUp(InputSystem.Fire1));
        Assert.False(engine.Input.GetButtonDown(InputSystem.Fire1));

        engine.Step(1f / 60f);
        Assert.True(engine.Input.GetButtonDown(InputSystem.Fire1));
        Assert.True(engine.Input.GetButton(InputSystem.Fire1));
    }

    private static Engine NewEngine(out WindowInput input)
    {
        var engine = new Engine(new EngineOptions { Log = new Log { Console = null } });
        input = new WindowInput();
        // The source must be in place before the first step, as the tests drive the engine through
        // the returned input. The caller disposes the engine.
        engine.Input.Source = input;
        return engine;
    }
}
