using System.Numerics;
using HostEngine.Core;
using HostEngine.Input;

namespace HostEngine.Tests.Input;

/// <summary>A source that hands the engine prepared samples, one a frame; once they run out the last state stays.</summary>
internal sealed class SampleQueue : IInputSource
{
    private readonly Queue<InputState> _samples = new();
    private InputState _last;

    public SampleQueue Add(bool down, bool pressed = false, bool released = false, Vector2 pointer = default)
    {
        _samples.Enqueue(new InputState { PrimaryDown = down, Pressed = pressed, Released = released, Pointer = pointer });
        return this;
    }

    public void Sample(ref InputState state, ScreenInfo screen)
    {
        if (_samples.Count > 0)
            _last = _samples.Dequeue();
        else
            _last.Pressed = _last.Released = false;
        state = _last;
    }
}
