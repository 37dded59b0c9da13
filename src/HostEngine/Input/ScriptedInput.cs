using System.Numerics;
using HostEngine.Core;

namespace HostEngine.Input;

/// <summary>An input source driven by code: tests and the autoplay bot press, move and release.</summary>
public sealed class ScriptedInput : IInputSource
{
    private bool _down;
    private bool _pressed;
    private bool _released;
    private Vector2 _pointer;

    public bool IsDown => _down;

    public Vector2 Pointer => _pointer;

    /// <summary>Puts the finger down at <paramref name="pointer"/>; a finger already down only moves there.</summary>
    public void Press(Vector2 pointer)
    {
        _pointer = pointer;
        if (_down)
            return;
        _down = true;
        _pressed = true;
    }

    public void MoveTo(Vector2 pointer) => _pointer = pointer;

    /// <summary>Lifts the finger; one that is not down has nothing to lift.</summary>
    public void Release()
    {
        if (!_down)
            return;
        _down = false;
        _released = true;
    }

    /// <summary>A press and a release within one frame.</summary>
    public void Tap(Vector2 pointer)
    {
        Press(pointer);
        Release();
    }

    public void Sample(ref InputState state, ScreenInfo screen)
    {
        state.PrimaryDown = _down;
        state.Pressed = _pressed;
        state.Released = _released;
        state.Pointer = _pointer;
        _pressed = _released = false;
    }
}
