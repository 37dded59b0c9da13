/// <summary>The scripted pointer with the pause and back keys beside it, held as the test sets them.</summary>
internal sealed class KeyInput : HostEngine.Input.IInputSource
{
    private readonly HostEngine.Input.ScriptedInput _pointer;

    public KeyInput(HostEngine.Input.ScriptedInput pointer) => _pointer = pointer;

    public bool PauseKey { get; set; }

    public bool BackKey { get; set; }

    public void Sample(ref HostEngine.Input.InputState state, HostEngine.Core.ScreenInfo screen)
    {
        _pointer.Sample(ref state, screen);
        state.PauseKey = PauseKey;
        state.BackKey = BackKey;
    }
}
