using System.Numerics;
using HostEngine.Core;

namespace HostEngine.Input;

/// <summary>
/// Plays a pointer recording back in place of a hand: at each frame it gives the engine the
/// recorded events of that frame, mapped from the reference screen onto the current one.
/// </summary>
public sealed class PointerReplay : IInputSource
{
    private readonly IReadOnlyList<PointerEvent> _events;
    private readonly GameClock _clock;
    private int _next;
    private bool _down;
    private Vector2 _pointer;

    /// <param name="events">In order of frame, as <see cref="PointerTrack.Read"/> gives them.</param>
    public PointerReplay(IReadOnlyList<PointerEvent> events, GameClock clock)
    {
        _events = events;
        _clock = clock;
    }

    /// <summary>Every recorded event has been played.</summary>
    public bool Finished => _next >= _events.Count;

    public void Sample(ref InputState state, ScreenInfo screen)
    {
        var frame = _clock.FrameCount;
        var pressed = false;
        var released = false;
        while (_next < _events.Count && _events[_next].Frame <= frame)
        {
            var e = _events[_next++];
            _pointer = PointerTrack.FromReference(e.X, e.Y, screen);

            // A press of a finger already down, or a release of one already up, only moves it.
            if (e.Kind == PointerEventKind.Press && !_down)
                _down = pressed = true;
            else if (e.Kind == PointerEventKind.Release && _down)
            {
                _down = false;
                released = true;
            }
        }

        state.PrimaryDown = _down;
        state.Pressed = pressed;
        state.Released = released;
        state.Pointer = _pointer;
    }
}
