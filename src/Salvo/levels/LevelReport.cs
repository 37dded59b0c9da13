using System.Globalization;
using HostEngine.Content;
using HostEngine.Core;
using Orrery.Systems.Resources;
using Salvo.Run;

namespace Salvo.Levels;

/// <summary>
/// Says in one log line how each level ended: cleared or lost, after how long, with its kills,
/// rockets and coins; and hands the count to the run's summary. Sits beside
/// <see cref="LevelComplete"/>.
/// </summary>
[RequireInScene(typeof(LevelLoader))]
public sealed class LevelReport : Behaviour
{
    private LevelComplete? _levelEnd;
    private RunSummary? _run;
    private int _levelNumber;
    private int _killsAtStart;
    private int _coinsAtStart;
    private double _startTime;

    protected override void OnCreated()
    {
        _levelNumber = (GetComponent<LevelLoader>()?.LevelIndex ?? 0) + 1;
        _startTime = Engine.Clock.TimeAsDouble;
        // The run's summary counts every kill; this level's are those it counts from now on.
        _run = RunSummary.Of(Engine);
        _killsAtStart = _run.Kills;
        if (ResourcesSystem.Instance is { } resources)
        {
            _run.Follow(resources);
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
        if (_levelEnd is not null)
        {
            _levelEnd.Completed -= OnCleared;
            _levelEnd.Failed -= OnLost;
        }

        _levelEnd = null;
    }

    private int Killed => (_run?.Kills ?? 0) - _killsAtStart;

    private void OnCleared()
    {
        _run?.Cleared();
        Engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Level {_levelNumber} cleared after {Elapsed():0.0} s: {Killed} kills, {CoinsEarned()} coins."));
    }

    private void OnLost()
    {
        _run?.Lost();
        Engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Level {_levelNumber} lost after {Elapsed():0.0} s: an enemy reached the launcher ({Killed} kills, {CoinsEarned()} coins)."));
    }

    private double Elapsed() => Engine.Clock.TimeAsDouble - _startTime;

    private int CoinsEarned() => Math.Max(0, (ResourcesSystem.Instance?.GetResourceCount<Coins>() ?? 0) - _coinsAtStart);
}
