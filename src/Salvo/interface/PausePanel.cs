using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Ui;

/// <summary>
/// The pause panel: game time stands still while it is up, and the player resumes, restarts or
/// switches the sound and music from it. Its backdrop covers the field, so no press behind it
/// reaches the game; it and its controls run on real time.
/// </summary>
public sealed class PausePanel : Behaviour
{
    [Authored]
    private UiButton? _resume = null;

    [Authored]
    [ContentRange(0, 5)]
    private float _fadeIn = 0.15f;

    private UiGroup? _group;

    public bool IsOpen => SceneObject.ActiveSelf;

    public UiButton? ResumeButton => _resume;

    public void Open()
    {
        if (IsOpen)
            return;
        SceneObject.SetActive(true);
        Engine.TimeControl.Pause(this);
        if (_group is null || _fadeIn <= 0f)
            return;
        _group.Alpha = 0f;
        Engine.Tweens.Sequence().Append(_group.MakeFade(1f, _fadeIn)).Unscaled = true;
    }

    public void Resume()
    {
        if (!IsOpen)
            return;
        SceneObject.SetActive(false);
    }

    protected override void OnCreated()
    {
        _group = GetComponent<UiGroup>();
        if (_resume is not null)
            _resume.Clicked += Resume;
        else
            Engine.Log.Error($"PausePanel on '{SceneObject.Name}' has no resume button; only the pause key closes it.");
    }

    // However the panel goes (resumed, or the scene loaded under it), game time must not stay held.
    protected override void OnDisabled() => Engine.TimeControl.Resume(this);

    protected override void OnDestroyed()
    {
        if (_resume is not null)
            _resume.Clicked -= Resume;
    }
}
