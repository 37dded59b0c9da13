using System.Collections;
using System.Globalization;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Ui;
using Salvo.Levels;
using Salvo.Progress;
using Salvo.Screens;

namespace Salvo.Hud;

/// <summary>
/// Adds the player's totals (rockets fired, enemies killed, levels cleared, the best level
/// reached) under the lines of the level-complete panel, a size smaller than the panel's own,
/// and makes the panel taller when they would run into its control.
/// </summary>
public sealed class PlayerStatisticsView : Behaviour
{
    // Space kept between the last line and the panel's control.
    private const float Gap = 14f;

    [Authored]
    private PlayerStatisticsRecorder? _recorder = null;

    [Authored]
    private MessagePanel? _panel = null;

    [Authored]
    private float _fontScale = 0.78f;

    private LevelComplete? _levelComplete;

    protected override void OnFirstFrame()
    {
        _levelComplete = _recorder is null ? null : _recorder.GetComponent<LevelComplete>();
        if (_levelComplete is null || _panel is null)
        {
            Engine.Log.Error($"PlayerStatisticsView on '{SceneObject.Name}' needs the statistics recorder beside a LevelComplete, and the panel; no totals are shown.");
            return;
        }

        _levelComplete.Completed += OnCompleted;
    }

    protected override void OnDestroyed()
    {
        if (_levelComplete is not null)
            _levelComplete.Completed -= OnCompleted;
        _levelComplete = null;
    }

    // The panel fills and shows itself once the win has played out; when it is up its own lines
    // are in place, and the totals count the level just cleared.
    private void OnCompleted() => StartRoutine(AddWhenShown());

    private IEnumerator AddWhenShown()
    {
        var panel = _panel!;
        yield return null;
        while (!panel.IsShown && _levelComplete is { IsCompleting: true })
            yield return null;
        if (!panel.IsShown || !Alive.Is(_recorder))
            yield break;
        var s = _recorder!.Statistics;
        AddLine(panel, string.Create(CultureInfo.InvariantCulture, $"Rockets fired: {s.rocketsFired}   Enemies killed: {s.enemiesKilled}"));
        AddLine(panel, string.Create(CultureInfo.InvariantCulture, $"Levels cleared: {s.levelsCleared}   Best level: {s.bestLevelReached}"));
        FitAboveControl(panel);
    }

    private void AddLine(MessagePanel panel, string text)
    {
        var line = panel.AddLine(text);
        line.FontSize *= _fontScale;
    }

    private static void FitAboveControl(MessagePanel panel)
    {
        if (panel.GetComponent<UiElement>() is not { } plate || panel.Button is not { } button || panel.Lines.Count == 0)
            return;
        var last = panel.Lines[^1];
        var linesBottom = -last.AnchoredPosition.Y + last.Size.Y / 2f;
        var controlTop = button.AnchoredPosition.Y + button.Size.Y / 2f;
        var needed = linesBottom + Gap + controlTop;
        if (needed > plate.Size.Y)
            plate.Size = plate.Size with { Y = needed };
    }
}
