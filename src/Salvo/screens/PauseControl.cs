using HostEngine.Content;
using HostEngine.Input;

namespace Salvo.Screens;

/// <summary>
/// Opens the pause panel from the HUD's pause button, the pause key or the back key (Esc), and
/// when the window that the player had in front of them loses the focus or is minimised. A window
/// that never had the focus (one opened on a display nobody sits at) has not lost it. The pause
/// key closes the panel again; the back key steps back on it (out of the quit question, else
/// resumes). Once the level is won or lost, or while a content error is on screen, the panel of
/// that takes the screen and the game is not paused over it.
/// </summary>
public sealed class PauseControl : ButtonControl
{
    [Authored]
    private PausePanel? _panel = null;

    private bool _hadFocus;

    public PausePanel? Panel => _panel;

    /// <summary>Whether the pause panel may open now: not over the level's end nor a content error.</summary>
    public bool CanPause => !FieldCover.LevelOver(Engine) && !FieldCover.ContentErrorShown(Engine);

    protected override void OnClicked() => OpenPanel();

    private void OpenPanel()
    {
        if (_panel is not null && CanPause)
            _panel.Open();
    }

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
        var input = Engine.Input;
        if (input.GetButtonDown(InputSystem.Pause))
        {
            if (_panel.IsOpen)
                _panel.Resume();
            else
                OpenPanel();
        }
        else if (input.GetButtonDown(InputSystem.Back))
        {
            if (_panel.IsOpen)
                _panel.Back();
            else
                OpenPanel();
        }

        if (Engine.Screen.HasFocus)
        {
            _hadFocus = true;
        }
        else if (_hadFocus)
        {
            _hadFocus = false;
            OpenPanel();
        }
    }
}
