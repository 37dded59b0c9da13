using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Input;
using HostEngine.Ui;

/// <summary>
/// Tells a new player how to play, on the first level only, until their first press on the
/// game (a press on a button does not count); then it fades away.
/// </summary>
public sealed class FirstLevelHint : Behaviour
{
    [Authored]
    private float _fadeOut = 0.3f;

    private UiGroup? _group;
    private bool _leaving;

    protected override void OnFirstFrame()
    {
        _group = GetComponent<UiGroup>();
        if ((LevelsList.Instance?.currentLevelIndex ?? 0) != 0)
            SceneObject.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (_leaving || !Engine.Input.GetButtonDown(InputSystem.Fire1))
            return;
        _leaving = true;
        if (_group is null)
        {
            SceneObject.SetActive(false);
            return;
        }

        Engine.Tweens.Sequence().Append(_group.MakeFade(0f, _fadeOut)).Completed += Hide;
    }

    private void Hide()
    {
        if (Alive.Is(this))
            SceneObject.SetActive(false);
    }
}
