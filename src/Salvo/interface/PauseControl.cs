using HostEngine.Content;
using HostEngine.Input;

/// <summary>
/// Opens the pause panel from the HUD's pause button or the pause key, which also closes it, and
/// when the window that the player had in front of them loses the focus or is minimised. A window
/// that never had the focus (one opened on a display nobody sits at) has not lost it.
/// </summary>
public sealed class PauseControl : ButtonControl
{
    [Authored]
    private PausePanel? _panel = null;

    private bool _hadFocus;

    public PausePanel? Panel => _panel;

    protected override void OnClicked() => _panel?.Open();

    protected override void OnNoButton() =>
        Engine.Log.Error($"PauseControl on '{SceneObject.Name}' has no UiButton beside it; only the pause key pauses.");

    protected override void OnFirstFrame()
    {
        if (_panel is null)
            Engine.Log.Error($"PauseControl on '{SceneObject.Name}' names no pause panel; the game cannot be paused.");
    }

    protected override void OnFrame()
    {
        if (_panel is null)
            return;
        if (Engine.Input.GetButtonDown(InputSystem.Pause))
        {
            if (_panel.IsOpen)
                _panel.Resume();
            else
                _panel.Open();
        }

        if (Engine.Screen.HasFocus)
        {
            _hadFocus = true;
        }
        else if (_hadFocus)
        {
            _hadFocus = false;
            _panel.Open();
        }
    }
}
