using System.Globalization;
using HostEngine.Core;
using HostEngine.Ui;
using Salvo.Levels;

namespace Salvo.Hud;

/// <summary>Writes "Level N" (N counted from 1) into the label beside it for the level being played.</summary>
public sealed class LevelNumberLabel : Behaviour
{
    protected override void OnFirstFrame()
    {
        var label = GetComponent<UiLabel>();
        if (label is null)
            return;
        var index = LevelsList.Instance is { } list ? PlayedLevel.Of(Engine).Index(list) : 0;
        label.Text = "Level " + (index + 1).ToString(CultureInfo.InvariantCulture);
    }
}
