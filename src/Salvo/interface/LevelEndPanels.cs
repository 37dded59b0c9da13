using System.Globalization;
using HostEngine.Content;
using HostEngine.Core;
using Orrery.Systems.Resources;

/// <summary>
/// Tells the player how a level ended and lets them move on: after a win, the level-complete
/// panel (the level and the coins earned in it) with Next; after the last level of the list,
/// a panel that says every level is cleared and opens the level map; after a replayed level, the
/// level-complete panel with the way back to the map; after a loss, the level-failed panel with
/// Retry, which builds the same level again, a replayed one included. When someone is at the controls (a window or the bot), the
/// panel's control takes over the move-on; a run with neither keeps the automatic one.
/// </summary>
public sealed class LevelEndPanels : Behaviour
{
    [Authored]
    private LevelComplete? _levelComplete = null;

    [Authored]
    private MessagePanel? _panel = null;

    private int _levelIndex;
    private bool _replay;
    private int _levelCount;
    private int _coinsAtStart;

    public MessagePanel? Panel => _panel;

    /// <summary>
    /// Rises when a won level's panel has its title and lines and is about to show: more lines
    /// (statistics, say) can be added to it here.
    /// </summary>
    public event Action<MessagePanel>? CompletePanelFilled;

    protected override void OnFirstFrame()
    {
        if (_levelComplete is null || _panel is null)
        {
            Engine.Log.Error($"LevelEndPanels on '{SceneObject.Name}' needs its level end and its panel; the end of a level shows nothing.");
            return;
        }

        if (LevelsList.Instance is { } list)
        {
            var played = PlayedLevel.Of(Engine);
            _levelIndex = played.Index(list);
            _replay = played.IsReplay(list);
            _levelCount = list.levels.Count;
        }

        _coinsAtStart = Coins();
        _levelComplete.Completed += OnCompleted;
        _levelComplete.Failed += OnFailed;
    }

    protected override void OnDestroyed()
    {
        if (_levelComplete is null)
            return;
        _levelComplete.Completed -= OnCompleted;
        _levelComplete.Failed -= OnFailed;
    }

    private void OnCompleted()
    {
        var panel = _panel!;
        TakeOverMoveOn();
        panel.ClearLines();
        var number = (_levelIndex + 1).ToString(CultureInfo.InvariantCulture);
        var earned = Math.Max(0, Coins() - _coinsAtStart).ToString(CultureInfo.InvariantCulture);
        if (_replay)
        {
            // A replay won moves nothing on: the map shows the level's stars and what is next.
            panel.SetTitle($"Level {number} complete");
            panel.AddLine($"Coins earned: {earned}");
            panel.SetButton("Level map", OpenMap);
        }
        else if (_levelIndex >= _levelCount - 1)
        {
            panel.SetTitle("All levels cleared!");
            panel.AddLine($"You have beaten all {_levelCount} levels.");
            panel.AddLine($"Coins earned in level {number}: {earned}");
            panel.SetButton("Level map", OpenMap);
        }
        else
        {
            panel.SetTitle($"Level {number} complete");
            panel.AddLine($"Coins earned: {earned}");
            panel.SetButton("Next", _levelComplete!.Continue);
        }

        CompletePanelFilled?.Invoke(panel);
        Show(panel);
    }

    private void OnFailed()
    {
        var panel = _panel!;
        TakeOverMoveOn();
        panel.ClearLines();
        panel.SetTitle($"Level {(_levelIndex + 1).ToString(CultureInfo.InvariantCulture)} failed");
        panel.AddLine("An enemy reached the launcher.");
        panel.SetButton("Retry", _levelComplete!.Continue);
        Show(panel);
    }

    private void OpenMap() => LevelMap.Open(Engine);

    private void Show(MessagePanel panel)
    {
        panel.Show();
        if (!_levelComplete!.AutoAdvance)
            Engine.Log.Info($"The level-end panel waits for its control '{panel.Button?.Text}'.");
    }

    // With nobody to press the control, the level moves on by itself as it always has.
    private void TakeOverMoveOn()
    {
        if (Engine.Input.Source is not null)
            _levelComplete!.AutoAdvance = false;
    }

    private static int Coins() => ResourcesSystem.Instance?.GetResourceCount<Coins>() ?? 0;
}
