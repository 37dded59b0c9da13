using System.Globalization;
using HostEngine.Content;
using HostEngine.Core;
using Orrery.Systems.Progress;
using Orrery.Systems.Resources;
using Salvo.Levels;
using Salvo.Map;
using Salvo.Screens;
using Salvo.Shop;

namespace Salvo.Hud;

/// <summary>
/// Tells the player how a level ended and lets them move on: after a win, the level-complete
/// panel (the level and the coins earned in it) with Next; after the last level of the list,
/// a panel that says every level is cleared and opens the level map; after a replayed level, the
/// level-complete panel with the way back to the map; after a loss, the level-failed panel with
/// Retry, which builds the same level again, a replayed one included; both offer the level map
/// beside. When someone is at the controls (a window or the bot), the panel's control takes over
/// the move-on; a run with neither keeps the automatic one.
/// The level-complete panel waits until the last kill's slow motion has played and a moment more
/// (real time, held while paused), so the player sees the last enemy go; a panel never comes up
/// while the content error panel is up. A rank gained in the level is told on the panel (the
/// level-up banner steps aside for it), and so is what the shop has newly within reach.
/// </summary>
public sealed class LevelEndPanels : Behaviour
{
    [Authored]
    private LevelComplete? _levelComplete = null;

    [Authored]
    private MessagePanel? _panel = null;

    /// <summary>Real seconds from the win to the level-complete panel, at the least: the last kill's slow motion plays meanwhile.</summary>
    [Authored]
    [ContentRange(0, 10)]
    private float _completeDelay = 1f;

    /// <summary>Real seconds from the loss to the level-failed panel.</summary>
    [Authored]
    [ContentRange(0, 10)]
    private float _failDelay = 0.3f;

    private int _levelIndex;
    private bool _replay;
    private int _levelCount;
    private int _coinsAtStart;
    private int _rankAtStart;
    private List<ShopItem> _offersAtStart = new();
    private Action? _pending;
    private float _waited;
    private float _delay;

    public MessagePanel? Panel => _panel;

    /// <summary>The level is over and its panel is still to come.</summary>
    public bool IsWaiting => _pending is not null;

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
        _rankAtStart = Rank();
        _offersAtStart = ShopOffers.Affordable(Engine);
        _levelComplete.Completed += OnCompleted;
        _levelComplete.Failed += OnFailed;
    }

    protected override void OnFrame()
    {
        if (_pending is null)
            return;
        var time = Engine.TimeControl;
        if (!time.IsPaused)
            _waited += Clock.UnscaledDeltaTime;
        if (_waited + 1e-4f < _delay || time.InSlowMotion || FieldCover.ContentErrorShown(Engine))
            return;
        var show = _pending;
        _pending = null;
        show();
    }

    protected override void OnDestroyed()
    {
        if (_levelComplete is null)
            return;
        _levelComplete.Completed -= OnCompleted;
        _levelComplete.Failed -= OnFailed;
    }

    private void OnCompleted() => Wait(FillCompleted, _completeDelay);

    private void OnFailed() => Wait(FillFailed, _failDelay);

    // The move-on is taken over at once, before the level end schedules its own.
    private void Wait(Action show, float delay)
    {
        TakeOverMoveOn();
        _pending = show;
        _waited = 0f;
        _delay = delay;
    }

    private void FillCompleted()
    {
        var panel = _panel!;
        panel.ClearLines();
        var number = (_levelIndex + 1).ToString(CultureInfo.InvariantCulture);
        var earned = Math.Max(0, Coins() - _coinsAtStart).ToString(CultureInfo.InvariantCulture);
        if (_replay)
        {
            // A replay won moves nothing on: the map shows the level's stars and what is next.
            panel.SetTitle($"Level {number} complete");
            panel.AddLine($"Coins earned: {earned}");
            panel.SetButton("Level map", OpenMap);
            panel.SetSecondButton(null, null);
        }
        else if (_levelIndex >= _levelCount - 1)
        {
            panel.SetTitle("All levels cleared!");
            panel.AddLine($"You have beaten all {_levelCount} levels.");
            panel.AddLine($"Coins earned in level {number}: {earned}");
            panel.SetButton("Level map", OpenMap);
            panel.SetSecondButton(null, null);
        }
        else
        {
            panel.SetTitle($"Level {number} complete");
            panel.AddLine($"Coins earned: {earned}");
            panel.SetButton("Next", _levelComplete!.Continue);
            panel.SetSecondButton("Level map", OpenMap);
        }

        AddRankLine(panel);
        var fresh = ShopOffers.Affordable(Engine).FindAll(item => !_offersAtStart.Contains(item));
        if (fresh.Count > 0)
            panel.AddLine("New in the shop: " + string.Join(", ", fresh.ConvertAll(item => item.title)));
        CompletePanelFilled?.Invoke(panel);
        Show(panel);
    }

    private void FillFailed()
    {
        var panel = _panel!;
        panel.ClearLines();
        panel.SetTitle($"Level {(_levelIndex + 1).ToString(CultureInfo.InvariantCulture)} failed");
        panel.AddLine("An enemy reached the launcher.");
        AddRankLine(panel);
        panel.SetButton("Retry", _levelComplete!.Continue);
        panel.SetSecondButton("Level map", OpenMap);
        Show(panel);
    }

    private void AddRankLine(MessagePanel panel)
    {
        var rank = Rank();
        if (rank > _rankAtStart)
            panel.AddLine("Rank up! You are now " + XpBar.LevelText(rank));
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

    private static int Rank() => ProgressSystem.Instance?.CurrentProgressLevel ?? 0;
}
