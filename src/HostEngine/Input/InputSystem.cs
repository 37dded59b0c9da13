using System.Numerics;
using HostEngine.Core;

namespace HostEngine.Input;

/// <summary>
/// Named button actions and the pointer, sampled once a frame from the input source. "Fire1" is
/// the primary pointer (mouse button or first touch); a press that the <see cref="Router"/>
/// claims (a press on the UI) is not seen by it at all. "Pause" is the pause key and "Back" the back
/// key (Esc), which no UI claims.
/// </summary>
/// <remarks>
/// A frame shows the game at most a press followed by its release, the order every consumer
/// reads a frame in. A source may report more between two frames (a release and a new press, or
/// a release and a whole tap); what does not fit the frame is shown in the next one, so no edge
/// is lost and none is shown out of order.
/// </remarks>
public sealed class InputSystem
{
    public const string Fire1 = "Fire1";

    public const string Pause = "Pause";

    public const string Back = "Back";

    // Edges beyond this are whole press-release pairs no hand makes within two frames.
    private const int MaxPendingEdges = 2;

    private InputState _state;
    private bool _sourceDown;
    private bool _down;
    private int _pendingEdges;
    private bool _held;
    private bool _pressed;
    private bool _released;
    private bool _claimed;
    private Key _pause;
    private Key _back;

    public IInputSource? Source { get; set; }

    /// <summary>Sees each new press first; the engine's UI.</summary>
    public IPointerRouter? Router { get; set; }

    /// <summary>Pointer position in pixels from the bottom-left corner.</summary>
    public Vector2 PointerPosition => _state.Pointer;

    /// <summary>The press under way belongs to the UI.</summary>
    public bool PressClaimed => _claimed;

    public bool GetButtonDown(string action) => IsFire(action) ? _pressed : KeyOf(action).Pressed;

    public bool GetButton(string action) => IsFire(action) ? _held : KeyOf(action).Held;

    public bool GetButtonUp(string action) => IsFire(action) ? _released : KeyOf(action).Released;

    internal void Sample(ScreenInfo screen)
    {
        _state.Pressed = _state.Released = false;
        Source?.Sample(ref _state, screen);
        _pause.Sample(_state.PauseKey);
        _back.Sample(_state.BackKey);
        var edges = _pendingEdges + EdgesBetween(_sourceDown, _state.Pressed, _state.Released, _state.PrimaryDown);
        _sourceDown = _state.PrimaryDown;

        var press = false;
        var release = false;
        if (edges > 0 && !_down)
        {
            press = true;
            _down = true;
            edges--;
        }

        if (edges > 0 && _down)
        {
            release = true;
            _down = false;
            edges--;
        }

        _pendingEdges = edges <= MaxPendingEdges ? edges : MaxPendingEdges - (edges % 2);

        if (press && !_claimed && Router is not null && Router.ClaimPress(_state.Pointer))
            _claimed = true;
        if (_claimed)
        {
            _held = _pressed = _released = false;
            if (release)
            {
                _claimed = false;
                Router?.ReleasePress(_state.Pointer);
            }

            return;
        }

        _held = _down;
        _pressed = press;
        _released = release;
    }

    /// <summary>
    /// How many times the button changed between two samples. Edges alternate, so the states at
    /// both ends and the kinds seen between them tell the count: a press reported while the
    /// button was and is up is a tap; a release while it was and is down is a lift and a new press.
    /// </summary>
    internal static int EdgesBetween(bool wasDown, bool pressed, bool released, bool isDown)
    {
        if (wasDown != isDown)
            return pressed && released ? 3 : 1;
        if (isDown)
            return released ? 2 : 0;
        return pressed ? 2 : 0;
    }

    private static bool IsFire(string action)
    {
        if (action == Fire1)
            return true;
        if (action is Pause or Back)
            return false;
        throw new ArgumentException($"Unknown input action '{action}'.", nameof(action));
    }

    private Key KeyOf(string action) => action == Pause ? _pause : _back;

    /// <summary>A key's state this frame and its edges since the last.</summary>
    private struct Key
    {
        public bool Held;
        public bool Pressed;
        public bool Released;

        public void Sample(bool down)
        {
            var was = Held;
            Held = down;
            Pressed = down && !was;
            Released = was && !down;
        }
    }
}
