using HostEngine.Core;

namespace HostEngine.Input;

/// <summary>Feeds the input system once a frame: the window's mouse and touch, or a script.</summary>
public interface IInputSource
{
    void Sample(ref InputState state, ScreenInfo screen);
}
