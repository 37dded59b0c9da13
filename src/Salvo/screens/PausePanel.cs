using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Ui;

namespace Salvo.Screens;

/// <summary>
/// The pause panel: game time stands still while it is up, and the player resumes, restarts,
/// switches the sound and music, opens the level map or quits from it. Quit asks first ("Quit the
/// game?"), so a stray press never ends the run. Its backdrop covers the field, so no press behind
/// it reaches the game; it and its controls run on real time.
/// </summary>
public sealed class PausePanel : Behaviour
{
    [Authored]
    private UiButton? _resume = null;

    [Authored]
    private UiButton? _quit = null;

    /// <summary>"Quit the game?" with its two controls, over the panel; hidden until Quit is pressed.</summary>
    [Authored]
    private SceneObject? _quitQuestion = null;

    [Authored]
    private UiButton? _quitYes = null;

    [Authored]
    private UiButton? _quitNo = null;

    [Authored]
    [ContentRange(0, 5)]
    private float _fadeIn = 0.15f;

    private UiGroup? _group;

    public bool IsOpen => SceneObject.ActiveSelf;

    public UiButton? ResumeButton => _resume;

    public UiButton? QuitButton => _quit;

    /// <summary>The quit question is up, waiting for Quit or Cancel.</summary>
    public bool IsAsking => IsOpen && _quitQuestion is { ActiveSelf: true };

    /// <summary>Asks whether to quit; only the question's own Quit ends the run.</summary>
    public void AskQuit()
    {
        if (!IsOpen || _quitQuestion is null)
            return;
        _quitQuestion.SetActive(true);
        if (Engine.Verbose)
            Engine.Log.Info("The pause panel asks whether to quit.");
    }

    /// <summary>The back key on the panel: out of the question, else back to the game.</summary>
    public void Back()
    {
        if (IsAsking)
            CancelQuit();
        else
            Resume();
    }

    public void Open()
    {
        if (IsOpen)
            return;
        SceneObject.SetActive(true);
        Engine.TimeControl.Pause(this);
        if (Engine.Verbose)
            Engine.Log.Info("The pause panel is open.");
        if (_group is null || _fadeIn <= 0f)
            return;
        _group.Alpha = 0f;
        Engine.Tweens.Sequence().Append(_group.MakeFade(1f, _fadeIn)).Unscaled = true;
    }

    public void Resume()
    {
        if (!IsOpen)
            return;
        _quitQuestion?.SetActive(false);
        SceneObject.SetActive(false);
    }

    private void CancelQuit() => _quitQuestion?.SetActive(false);

    // As closing the window does: the run ends with exit code 0 and what is stored is kept.
    private void Quit()
    {
        if (!IsAsking)
            return;
        Engine.Log.Info("Quit from the pause panel.");
        Engine.RequestStop(0);
    }

    protected override void OnCreated()
    {
        _group = GetComponent<UiGroup>();
        if (_resume is not null)
            _resume.Clicked += Resume;
        else
            Engine.Log.Error($"PausePanel on '{SceneObject.Name}' has no resume button; only the pause key closes it.");
        if (_quit is not null)
            _quit.Clicked += AskQuit;
        if (_quitYes is not null)
            _quitYes.Clicked += Quit;
        if (_quitNo is not null)
            _quitNo.Clicked += CancelQuit;
        _quitQuestion?.SetActive(false);
    }

    // However the panel goes (resumed, or the scene loaded under it), game time must not stay held.
    protected override void OnDisabled() => Engine.TimeControl.Resume(this);

    protected override void OnDestroyed()
    {
        if (_resume is not null)
            _resume.Clicked -= Resume;
        if (_quit is not null)
            _quit.Clicked -= AskQuit;
        if (_quitYes is not null)
            _quitYes.Clicked -= Quit;
        if (_quitNo is not null)
            _quitNo.Clicked -= CancelQuit;
    }
}
