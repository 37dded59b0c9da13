using HostEngine.Core;
using HostEngine.Storage;
using Orrery.Systems.GlobalEvents;
using Salvo.Combat;
using Salvo.Levels;

namespace Salvo.Progress;

/// <summary>
/// Counts what the player does in a level (rockets fired, enemies killed, the level reached and
/// cleared) into the stored <see cref="PlayerStatistics"/>. Every change is handed to the
/// preference store's writer as a companion file, so it goes to the disk at the end of the same
/// frame as the coins it goes with. It only listens: the rocket launch event, the engine's kills
/// and the level's end. Sits beside <see cref="LevelComplete"/>; an
/// engine without a data folder counts for the run only.
/// </summary>
public sealed class PlayerStatisticsRecorder : Behaviour
{
    /// <summary>
    /// The kill count, kept in the preferences too: there it sits in the one file with the coins
    /// it was earned with, so a crash between the two files' renames cannot part them. At start
    /// it wins over the statistics file's own count.
    /// </summary>
    public const string EnemiesKilledKey = "Statistics_EnemiesKilled";

    private GlobalEventsSystem? _events;
    private LevelComplete? _levelEnd;
    private CompanionFile? _file;
    private EnemyKills? _kills;

    /// <summary>The totals as they stand, this level's counts included.</summary>
    public PlayerStatistics Statistics { get; private set; } = new();

    protected override void OnCreated()
    {
        if (Engine.Data is not null)
            Statistics = Load();

        if (LevelsList.Instance is { levels.Count: > 0 } list)
        {
            // Only a position inside the list is a level the player reached; a stored one past
            // the end is put right by the level loader and must not land in the totals as it was.
            var index = list.currentLevelIndex;
            if (index >= 0 && index < list.levels.Count && index + 1 > Statistics.bestLevelReached)
                Statistics.bestLevelReached = index + 1;
        }

        Changed();
        _events = GlobalEventsSystem.Instance;
        _events?.Subscribe(GlobalEventType.RocketControl, OnRocketFired);
        _kills = EnemyKills.Of(Engine);
        _kills.Killed += OnKilled;

        _levelEnd = GetComponent<LevelComplete>();
        if (_levelEnd is null)
        {
            Engine.Log.Error($"PlayerStatisticsRecorder on '{SceneObject.Name}' finds no LevelComplete beside it; the levels cleared are not counted.");
            return;
        }

        _levelEnd.Completed += OnLevelCleared;
    }

    protected override void OnDestroyed()
    {
        if (Alive.Is(_events))
            _events!.Unsubscribe(GlobalEventType.RocketControl, OnRocketFired);
        if (_kills is not null)
            _kills.Killed -= OnKilled;
        if (_levelEnd is not null)
            _levelEnd.Completed -= OnLevelCleared;
        _events = null;
        _kills = null;
        _levelEnd = null;
        _file = null;
    }

    // The run's newest totals, when an earlier scene of the run handed any over: the disk may
    // have refused them, and this game is the folder's only writer while it runs.
    private PlayerStatistics Load()
    {
        var prefs = Engine.Prefs;
        _file = prefs.Companion(PlayerStatistics.FilePath, "Player statistics");
        if (_file.Text is { } text)
            return PlayerStatistics.FromJSON(text);

        var stats = PlayerStatistics.LoadOrFresh(Engine, out var writable, out var read);
        if (!writable)
            _file.KeepAsItIs();
        else if (read && prefs.TryGetInt(EnemiesKilledKey, out var killed) && killed >= 0)
            stats.enemiesKilled = killed;
        return stats;
    }

    private void OnRocketFired()
    {
        Statistics.rocketsFired = PlayerStatistics.Saturated(Statistics.rocketsFired, 1);
        Changed();
    }

    private void OnKilled(Enemy enemy, Rocket? rocket)
    {
        Statistics.enemiesKilled = PlayerStatistics.Saturated(Statistics.enemiesKilled, 1);
        Changed();
    }

    private void OnLevelCleared()
    {
        Statistics.levelsCleared = PlayerStatistics.Saturated(Statistics.levelsCleared, 1);
        Changed();
    }

    // A few hundred bytes at each change; the store takes them with the frame's preferences.
    private void Changed()
    {
        if (_file is null)
            return;
        _file.Update(Statistics.ToJSON());
        if (!_file.KeptAsItIs)
            Engine.Prefs.SetInt(EnemiesKilledKey, Statistics.enemiesKilled);
    }
}
