using System.Numerics;
using HostEngine.Core;
using HostEngine.Input;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// The mouse's left button and the first touch as the engine's primary pointer. The window polls
/// its events several times between frames and this source looks after each poll, so a click that
/// goes down and up before the next frame still reaches the engine as a press and a release.
/// </summary>
internal sealed class WindowInput : IInputSource, IDisposable
{
    // raylib keeps at most this many touch points.
    private const int MaxTouches = 8;

    private readonly FirstTouch _touch = new();
    private readonly int[] _ids = new int[MaxTouches];
    private readonly Vector2[] _positions = new Vector2[MaxTouches];
    private bool _down;
    private bool _pressed;
    private bool _released;
    private Vector2 _pointer;
    private bool _pauseKey;
    private bool _pauseKeySinceSample;
    private bool _backKey;
    private bool _backKeySinceSample;
    private RawClicks? _raw;

    /// <summary>Counts the X server's own button events as well, so a click inside one poll is not lost.</summary>
    public void ListenForQuickClicks() => _raw ??= RawClicks.TryOpen();

    /// <summary>Reads the device state the window's last event poll left.</summary>
    public void Poll()
    {
        var count = Math.Clamp(Raylib.GetTouchPointCount(), 0, MaxTouches);
        bool down;
        Vector2 position;
        if (count > 0 || _touch.Following)
        {
            for (var i = 0; i < count; i++)
            {
                _ids[i] = Raylib.GetTouchPointId(i);
                _positions[i] = Raylib.GetTouchPosition(i);
            }

            down = _touch.Observe(_ids.AsSpan(0, count), _positions.AsSpan(0, count), out position);
        }
        else
        {
            down = Raylib.IsMouseButtonDown(MouseButton.Left);
            position = Raylib.GetMousePosition();
        }

        var quickClick = QuickClick(down);
        Observe(down, PointerMapping.FromWindow(position, Raylib.GetScreenHeight()));
        if (quickClick)
            _pressed = _released = true;
        _pauseKey = Raylib.IsKeyDown(KeyboardKey.P);
        _pauseKeySinceSample |= _pauseKey;
        _backKey = Raylib.IsKeyDown(KeyboardKey.Escape);
        _backKeySinceSample |= _backKey;

        // A key pressed and let go inside one poll leaves it up: the poll's queue of presses tells.
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            if (key == (int)KeyboardKey.P)
                _pauseKeySinceSample = true;
            else if (key == (int)KeyboardKey.Escape)
                _backKeySinceSample = true;
        }
    }

    // A press and its release inside one poll leave the button's state as it was: only the
    // server's own count of them tells that a click happened.
    private bool QuickClick(bool down)
    {
        if (_raw is null)
            return false;
        var place = Raylib.GetWindowPosition();
        _raw.Poll((int)place.X, (int)place.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var click = !down && !_down && _raw.Presses > 0 && _raw.Releases > 0;
        _raw.Take();
        return click;
    }

    public void Dispose() => _raw?.Dispose();

    /// <summary>One observation of the pointer, from the bottom-left corner.</summary>
    public void Observe(bool down, Vector2 pointer)
    {
        if (down && !_down)
            _pressed = true;
        else if (!down && _down)
            _released = true;
        _down = down;
        _pointer = pointer;
    }

    public void Sample(ref InputState state, ScreenInfo screen)
    {
        state.PrimaryDown = _down;
        state.Pressed = _pressed;
        state.Released = _released;
        state.Pointer = _pointer;
        _pressed = _released = false;
        // A key that went down and up between two frames still counts as held for one of them.
        state.PauseKey = _pauseKeySinceSample;
        _pauseKeySinceSample = _pauseKey;
        state.BackKey = _backKeySinceSample;
        _backKeySinceSample = _backKey;
    }
}
