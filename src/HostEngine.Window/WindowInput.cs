using System.Numerics;
using HostEngine.Core;
using HostEngine.Input;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// The mouse's left button and the first touch as the engine's primary pointer. The window polls
/// its events several times between frames and this source looks after each poll, so a click that
/// goes down and up before the next frame still reaches the engine as a tap.
/// </summary>
internal sealed class WindowInput : IInputSource
{
    private bool _down;
    private bool _downSinceSample;
    private Vector2 _pointer;
    private bool _pauseKey;
    private bool _pauseKeySinceSample;

    /// <summary>Reads the device state the window's last event poll left.</summary>
    public void Poll()
    {
        bool down;
        Vector2 position;
        if (Raylib.GetTouchPointCount() > 0)
        {
            down = true;
            position = Raylib.GetTouchPosition(0);
        }
        else
        {
            down = Raylib.IsMouseButtonDown(MouseButton.Left);
            position = Raylib.GetMousePosition();
        }

        Observe(down, PointerMapping.FromWindow(position, Raylib.GetScreenHeight()));
        _pauseKey = Raylib.IsKeyDown(KeyboardKey.P);
        _pauseKeySinceSample |= _pauseKey;
    }

    /// <summary>One observation of the pointer, from the bottom-left corner.</summary>
    public void Observe(bool down, Vector2 pointer)
    {
        _down = down;
        _pointer = pointer;
        if (down)
            _downSinceSample = true;
    }

    public void Sample(ref InputState state, ScreenInfo screen)
    {
        state.TappedWithinFrame = !state.PrimaryDown && !_down && _downSinceSample;
        state.PrimaryDown = _down;
        state.Pointer = _pointer;
        _downSinceSample = _down;
        // A key that went down and up between two frames still counts as held for one of them.
        state.PauseKey = _pauseKeySinceSample;
        _pauseKeySinceSample = _pauseKey;
    }
}
