using Orrery.Systems.Sound;
using Salvo.Sounds;

namespace Salvo.Screens;

/// <summary>The button beside it clicks audibly; put it after the button's own control, so a switch that turns sound off stays quiet.</summary>
public sealed class ButtonClickSound : ButtonControl
{
    protected override void OnClicked() => GameSounds.PlayNow(GameSound.Click);
}
