/*
 * Checks how a press is shared between UI elements and the game's input. A ScriptedInput replaces
 * the engine's input source; its actions are queued first and take effect when the next frame is
 * stepped, after which the tests look at click handlers and at the Fire1 button. A press caught by
 * an element must not show up as Fire1, while one that nothing catches must.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Input;
using HostEngine.Ui;

namespace HostEngine.Tests.Ui;

public class UiPointerTests
{
    /// <summary>
    /// The middle of a 1280 × 720 screen, where elements sit when no anchor is set. The 200 × 80
    /// button covers 540 to 740 across and 320 to 400 up, so Elsewhere is well outside it.
    /// </summary>
    private static readonly Vector2 OnButton = new(640, 360);
    private static readonly Vector2 Elsewhere = new(100, 600);

    [Fact]
    public void A_press_on_a_button_clicks_it_and_never_reaches_the_game_input()
    {
        using var t = new TestEngine();
        var finger = new ScriptedInput();
        t.Engine.Input.Source = finger;
        var button = Button(t.Engine);
        var clicks = 0;
        button.Clicked += () => clicks++;
        var seen = new List<string>();

        void Frame()
        {
            t.Frames(1);
            var input = t.Engine.Input;
            if (input.GetButtonDown(InputSystem.Fire1))
                seen.Add("down");
            if (input.GetButton(InputSystem.Fire1))
                seen.Add("held");
            if (input.GetButtonUp(InputSystem.Fire1))
                seen.Add("up");
        }

        // The press begins on the button, so it stays with the UI even after the finger slides
        // off: the release there neither clicks nor reaches the game.
        finger.Press(OnButton);
        Frame();
        finger.MoveTo(Elsewhere);
        Frame();
        finger.Release();
        Frame();
        Assert.Equal(0, clicks);
        Assert.Empty(seen);

        // Press and release fall within the same frame and must still count as one click.
        finger.Tap(OnButton);
        Frame();
        Assert.Equal(1, clicks);
        Assert.Empty(seen);

        finger.Press(Elsewhere);
        Frame();
        finger.Release();
        Frame();
        Assert.Equal(new[] { "down", "held", "up" }, seen);
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    public void An_image_catches_a_press_only_when_it_is_a_visible_hit_target(bool raycastTarget, bool hiddenByGroup, bool reachesGame)
    {
        using var t = new TestEngine();
        var finger = new ScriptedInput();
        t.Engine.Input.Source = finger;
        var image = new SceneObject(t.Engine, "Picture").AddComponent<UiImage>();
        image.Size = new Vector2(300, 300);
        image.RaycastTarget = raycastTarget;
        if (hiddenByGroup)
            image.SceneObject.AddComponent<UiGroup>().Alpha = 0f;

        finger.Tap(OnButton);
        t.Frames(1);

        Assert.Equal(reachesGame, t.Engine.Input.GetButtonDown(InputSystem.Fire1));
    }

    [Fact]
    public void The_topmost_target_takes_the_press_and_a_disabled_button_takes_none()
    {
        using var t = new TestEngine();
        var finger = new ScriptedInput();
        t.Engine.Input.Source = finger;
        var below = Button(t.Engine);
        var above = Button(t.Engine);
        above.Order = 5;
        var clicked = "";
        below.Clicked += () => clicked += "below";
        above.Clicked += () => clicked += "above";

        // Three taps at one spot: the higher Order wins the first, disabling that button lets the
        // second through to the one below, and with that one inactive the third reaches the game.
        finger.Tap(OnButton);
        t.Frames(1);
        above.Enabled = false;
        finger.Tap(OnButton);
        t.Frames(1);
        below.SceneObject.SetActive(false);
        finger.Tap(OnButton);
        t.Frames(1);

        Assert.Equal("abovebelow", clicked);
        Assert.True(t.Engine.Input.GetButtonDown(InputSystem.Fire1));
    }

    private static UiButton Button(Engine engine)
    {
        var button = new SceneObject(engine, "Button").AddComponent<UiButton>();
        button.Size = new Vector2(200, 80);
        return button;
    }
}
