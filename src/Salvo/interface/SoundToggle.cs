using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Ui;
using Orrery.Systems.Sound;

/// <summary>
/// The button beside it switches the effects (or, with <c>_music</c>, the music) on and off and
/// shows which it is. The sound system keeps the choice in the preferences, so it holds across runs.
/// </summary>
public sealed class SoundToggle : Behaviour
{
    private static readonly UiColor OnColor = new(0.95f, 0.96f, 0.97f);
    private static readonly UiColor OffColor = new(0.55f, 0.58f, 0.64f);

    [Authored]
    private bool _music = false;

    [Authored]
    private string _label = "Sound";

    private UiButton? _button;

    protected override void OnCreated()
    {
        _button = GetComponent<UiButton>();
        if (_button is null)
        {
            Engine.Log.Error($"SoundToggle on '{SceneObject.Name}' has no UiButton beside it; the switch cannot be pressed.");
            return;
        }

        _button.Clicked += Toggle;
        Show();
    }

    protected override void OnDestroyed()
    {
        if (_button is not null)
            _button.Clicked -= Toggle;
    }

    private bool IsOn => SoundSystem.Instance is { } sound && (_music ? sound.MusicOn : sound.SoundOn);

    private void Toggle()
    {
        if (SoundSystem.Instance is not { } sound)
            return;
        if (_music)
            sound.MusicOn = !sound.MusicOn;
        else
            sound.SoundOn = !sound.SoundOn;
        Show();
    }

    private void Show()
    {
        var on = IsOn;
        _button!.Text = on ? _label + " on" : _label + " off";
        _button.Color = on ? OnColor : OffColor;
    }
}
