using HostEngine.Core;
using HostEngine.Ui;

/// <summary>The button beside it builds the level being played again from its start.</summary>
public sealed class RestartControl : Behaviour
{
    private UiButton? _button;

    protected override void OnCreated()
    {
        _button = GetComponent<UiButton>();
        if (_button is not null)
            _button.Clicked += Restart;
    }

    protected override void OnDestroyed()
    {
        if (_button is not null)
            _button.Clicked -= Restart;
    }

    private static void Restart() => LevelsList.ReloadActiveScene();
}
