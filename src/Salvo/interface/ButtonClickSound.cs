using HostEngine.Core;
using HostEngine.Ui;
using Orrery.Systems.Sound;

/// <summary>The button beside it clicks audibly; put it after the button's own control, so a switch that turns sound off stays quiet.</summary>
public sealed class ButtonClickSound : Behaviour
{
    private UiButton? _button;

    protected override void OnCreated()
    {
        _button = GetComponent<UiButton>();
        if (_button is not null)
            _button.Clicked += Click;
    }

    protected override void OnDestroyed()
    {
        if (_button is not null)
            _button.Clicked -= Click;
    }

    private static void Click() => GameSounds.PlayNow(Sound.Click);
}
