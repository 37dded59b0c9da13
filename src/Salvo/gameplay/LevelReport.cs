/*
 * Takes the clock time and coin balance as baselines when the level is created, then counts kills
 * through the engine's shared kill event. When the level end beside it signals a clear or a loss,
 * the matching handler first tells the run summary, then logs the level's own figures. Teardown
 * undoes the subscriptions.
 */
using System.Globalization;
using HostEngine.Content;
using HostEngine.Core;
using Orrery.Systems.Resources;

/// <summary>
/// Says in one log line how each level ended: cleared or lost, after how long, with its kills,
/// rockets and coins; and hands the count to the run's summary. Sits beside
/// <see cref="LevelComplete"/>.
/// </summary>
[RequireInScene(typeof(LevelLoader))]
public sealed class LevelReport : Behaviour
{
    private LevelComplete? _levelEnd;
    private EnemyKills? _kills;
    private int _levelNumber;
    private int _killed;
    private int _coinsAtStart;
    private double _startTime;

    protected override void OnCreated()
    {
        // Index 0 reads as level 1, and so does a missing loader.
        _levelNumber = (GetComponent<LevelLoader>()?.LevelIndex ?? 0) + 1;
        _startTime = Engine.Clock.TimeAsDouble;
        _kills = EnemyKills.Of(Engine);
        _kills.Killed += OnKilled;
        if (ResourcesSystem.Instance is { } resources)
        {
            // Called at each level, but the summary keeps the first resources system it is given.
            RunSummary.Of(Engine).Follow(resources);
            _coinsAtStart = resources.GetResourceCount<Coins>();
        }

        _levelEnd = GetComponent<LevelComplete>();
        if (_levelEnd is null)
        {
            Engine.Log.Error($"LevelReport on '{SceneObject.Name}' finds no LevelComplete beside it; level ends are not reported.");
            return;
        }

        _levelEnd.Completed += OnCleared;
        _levelEnd.Failed += OnLost;
    }

    protected override void OnDestroyed()
    {
        // The kill event belongs to the engine's services, so a handler left on it would keep this
        // component referenced and counting.
        if (_kills is not null)
            _kills.Killed -= OnKilled;
        if (_levelEnd is not null)
        {
            _levelEnd.Completed -= OnCleared;
            _levelEnd.Failed -= OnLost;
        }

        _kills = null;
        _levelEnd = null;
    }

    private void OnKilled(Enemy enemy, Rocket? rocket) => _killed++;

    private void OnCleared()
    {
        RunSummary.Of(Engine).Cleared();
        Engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Level {_levelNumber} cleared after {Elapsed():0.0} s: {_killed} kills, {CoinsEarned()} coins."));
    }

    private void OnLost()
    {
        RunSummary.Of(Engine).Lost();
        Engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Level {_levelNumber} lost after {Elapsed():0.0} s: an enemy reached the launcher ({_killed} kills, {CoinsEarned()} coins)."));
    }

    private double Elapsed() => Engine.Clock.TimeAsDouble - _startTime;

    /// <summary>
    /// A net change in balance, not a sum of gains: starting at 10, earning 6 and spending 4 gives
    /// 2, while ending at 7 gives 0.
    /// </summary>
    private int CoinsEarned() => Math.Max(0, (ResourcesSystem.Instance?.GetResourceCount<Coins>() ?? 0) - _coinsAtStart);
}
