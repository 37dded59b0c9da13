using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Ui;
using Orrery.Systems.Sound;

namespace Salvo.Screens;

/// <summary>
/// The button beside it switches the effects (or, with <c>_music</c>, the music) on and off and
/// shows which it is. The sound system keeps the choice in the preferences, so it holds across runs.
/// The same switch may sit in more than one place (the HUD, the pause panel): each shows the
/// choice made on any of them.
/// </summary>
public sealed class SoundToggle : ButtonControl
{
    private static readonly UiColor OnColor = new(0.95f, 0.96f, 0.97f);
    private static readonly UiColor OffColor = new(0.55f, 0.58f, 0.64f);

    [Authored]
    private bool _music = false;

    [Authored]
    private string _label = "Sound";

    protected override void OnButtonFound() => Show();

    protected override void OnNoButton() =>
        Engine.Log.Error($"SoundToggle on '{SceneObject.Name}' has no UiButton beside it; the switch cannot be pressed.");

    private bool _shownOn;

    private bool IsOn => SoundSystem.Instance is { } sound && (_music ? sound.MusicOn : sound.SoundOn);

    protected override void OnClicked()
    {
        if (SoundSystem.Instance is not { } sound)
            return;
        if (_music)
            sound.MusicOn = !sound.MusicOn;
        else
            sound.SoundOn = !sound.SoundOn;
        Show();
    }

    protected override void OnFrame()
    {
        if (Button is not null && IsOn != _shownOn)
            Show();
    }

    private void Show()
    {
        var on = IsOn;
        _shownOn = on;
        Button!.Text = on ? _label + " on" : _label + " off";
        Button.Color = on ? OnColor : OffColor;
    }
}
