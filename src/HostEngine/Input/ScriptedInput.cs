using System.Numerics;
using HostEngine.Core;

namespace HostEngine.Input;

/// <summary>An input source driven by code: tests and the autoplay bot press, move and release.</summary>
public sealed class ScriptedInput : IInputSource
{
    private bool _down;
    private bool _tap;
    private Vector2 _pointer;

    public bool IsDown => _down;

    public Vector2 Pointer => _pointer;

    public void Press(Vector2 pointer)
    {
        _pointer = pointer;
        _down = true;
    }

    public void MoveTo(Vector2 pointer) => _pointer = pointer;

    public void Release() => _down = false;

    /// <summary>A press and a release within one frame.</summary>
    public void Tap(Vector2 pointer)
    {
        _pointer = pointer;
        _tap = true;
    }

    public void Sample(ref InputState state, ScreenInfo screen)
    {
        state.PrimaryDown = _down;
        state.Pointer = _pointer;
        state.TappedWithinFrame = _tap;
        _tap = false;
    }
}
