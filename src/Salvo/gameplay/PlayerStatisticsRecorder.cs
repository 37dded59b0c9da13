using HostEngine.Core;
using Orrery.Systems.GlobalEvents;
using Orrery.Systems.Resources;

/// <summary>
/// Counts what the player does in a level (rockets fired, enemies killed, the level reached and
/// cleared) into the stored <see cref="PlayerStatistics"/>, and writes them when the level ends
/// and when the scene goes (a run that stops mid-level keeps its counts). It only listens: the
/// rocket launch event, the coin amount (every kill earns one coin) and the level's end.
/// Sits beside <see cref="LevelComplete"/>; an engine without a data folder counts for the run only.
/// </summary>
public sealed class PlayerStatisticsRecorder : Behaviour
{
    private GlobalEventsSystem? _events;
    private ResourcesSystem? _resources;
    private LevelComplete? _levelEnd;
    private int _coins;
    private bool _writable;
    private bool _unsaved;

    /// <summary>The totals as they stand, this level's counts included.</summary>
    public PlayerStatistics Statistics { get; private set; } = new();

    protected override void OnCreated()
    {
        _writable = Engine.Data is not null;
        if (_writable)
            Statistics = PlayerStatistics.LoadOrFresh(Engine, out _writable);

        if (LevelsList.Instance is { levels.Count: > 0 } list && list.currentLevelIndex + 1 > Statistics.bestLevelReached)
        {
            Statistics.bestLevelReached = list.currentLevelIndex + 1;
            _unsaved = true;
        }

        _events = GlobalEventsSystem.Instance;
        _events?.Subscribe(GlobalEventType.RocketControl, OnRocketFired);
        _resources = ResourcesSystem.Instance;
        if (_resources is not null)
        {
            _coins = _resources.GetResourceCount<Coins>();
            _resources.SubscribeResourceChange<Coins>(OnCoinsChanged);
        }

        _levelEnd = GetComponent<LevelComplete>();
        if (_levelEnd is null)
        {
            Engine.Log.Error($"PlayerStatisticsRecorder on '{SceneObject.Name}' finds no LevelComplete beside it; statistics are written only when the scene goes.");
            return;
        }

        _levelEnd.Completed += OnLevelCleared;
        _levelEnd.Failed += Save;
    }

    protected override void OnDestroyed()
    {
        if (Alive.Is(_events))
            _events!.Unsubscribe(GlobalEventType.RocketControl, OnRocketFired);
        if (Alive.Is(_resources))
            _resources!.UnsubscribeResourceChange<Coins>(OnCoinsChanged);
        if (_levelEnd is not null)
        {
            _levelEnd.Completed -= OnLevelCleared;
            _levelEnd.Failed -= Save;
        }

        if (_unsaved)
            Save();
        _events = null;
        _resources = null;
        _levelEnd = null;
    }

    private void OnRocketFired()
    {
        Statistics.rocketsFired++;
        _unsaved = true;
    }

    private void OnCoinsChanged(int amount)
    {
        if (amount > _coins)
        {
            Statistics.enemiesKilled += amount - _coins;
            _unsaved = true;
        }

        _coins = amount;
    }

    private void OnLevelCleared()
    {
        Statistics.levelsCleared++;
        Save();
    }

    // A few hundred bytes, once per level end: written on the spot rather than handed to a worker,
    // so the file on disk always matches the order of the levels.
    private void Save()
    {
        _unsaved = false;
        if (!_writable)
            return;
        try
        {
            Statistics.SaveToJSON();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Player statistics cannot be written to {Engine.Data!.Path}: {ex.Message} They are kept for this run and written at the next level end.");
            _unsaved = true;
        }
    }
}
