using System.Numerics;
using HostEngine.Core;
using HostEngine.Input;

namespace HostEngine.Input;

/// <summary>
/// Named button actions and the pointer, sampled once a frame from the input source. "Fire1" is
/// the primary pointer (mouse button or first touch); a press that the <see cref="Router"/>
/// claims (a press on the UI) is not seen by it at all. "Pause" is the pause key, which no UI claims.
/// </summary>
public sealed class InputSystem
{
    public const string Fire1 = "Fire1";

    public const string Pause = "Pause";

    private InputState _state;
    private bool _down;
    private bool _held;
    private bool _pressed;
    private bool _released;
    private bool _claimed;
    private bool _pauseHeld;
    private bool _pausePressed;
    private bool _pauseReleased;

    public IInputSource? Source { get; set; }

    /// <summary>Sees each new press first; the engine's UI.</summary>
    public IPointerRouter? Router { get; set; }

    /// <summary>Pointer position in pixels from the bottom-left corner.</summary>
    public Vector2 PointerPosition => _state.Pointer;

    /// <summary>The press under way belongs to the UI.</summary>
    public bool PressClaimed => _claimed;

    public bool GetButtonDown(string action) => IsFire(action) ? _pressed : _pausePressed;

    public bool GetButton(string action) => IsFire(action) ? _held : _pauseHeld;

    public bool GetButtonUp(string action) => IsFire(action) ? _released : _pauseReleased;

    internal void Sample(ScreenInfo screen)
    {
        var wasDown = _down;
        if (Source is not null)
            Source.Sample(ref _state, screen);
        else
            _state.TappedWithinFrame = false;
        var wasPause = _pauseHeld;
        _pauseHeld = _state.PauseKey;
        _pausePressed = _pauseHeld && !wasPause;
        _pauseReleased = wasPause && !_pauseHeld;
        _down = _state.PrimaryDown;
        var tapped = _state.TappedWithinFrame;
        var newPress = (!wasDown && _down) || tapped;
        if (newPress && !_claimed && Router is not null && Router.ClaimPress(_state.Pointer))
            _claimed = true;
        if (_claimed)
        {
            _held = _pressed = _released = false;
            if (!_down)
            {
                _claimed = false;
                Router?.ReleasePress(_state.Pointer);
            }

            return;
        }

        var wasHeld = _held;
        _held = _down;
        _pressed = (!wasHeld && _held) || tapped;
        _released = (wasHeld && !_held) || (tapped && !_held);
    }

    private static bool IsFire(string action)
    {
        if (action == Fire1)
            return true;
        if (action == Pause)
            return false;
        throw new ArgumentException($"Unknown input action '{action}'.", nameof(action));
    }
}
