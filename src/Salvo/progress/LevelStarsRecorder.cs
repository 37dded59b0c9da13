using System.Globalization;
using HostEngine.Core;
using HostEngine.Storage;
using Orrery.Systems.GlobalEvents;
using Salvo.Levels;

namespace Salvo.Progress;

/// <summary>
/// Counts the rockets fired in this level and, when it is cleared, gives it its stars by the
/// level's <see cref="LevelGoals"/>; the best per level is kept in <see cref="BestStars"/>,
/// handed to the preference store's writer as a companion file so it reaches the disk with
/// the frame's coins. A lost level earns nothing, and the scene built again for the retry
/// starts a fresh count. Sits beside <see cref="LevelLoader"/> and <see cref="LevelComplete"/>;
/// an engine without a data folder keeps the bests for the run only.
/// </summary>
public sealed class LevelStarsRecorder : Behaviour
{
    private GlobalEventsSystem? _events;
    private LevelComplete? _levelEnd;
    private LevelGoals? _goals;
    private CompanionFile? _file;

    /// <summary>The bests of every level as they stand, this clear included.</summary>
    public BestStars Best { get; private set; } = new();

    /// <summary>The position of the level being played, or -1 when there is none.</summary>
    public int LevelIndex { get; private set; } = -1;

    public int RocketsFired { get; private set; }

    /// <summary>The level's star goals, or null when it sets none.</summary>
    public LevelGoals? Goals => _goals;

    /// <summary>The stars this level's clear earned; 0 before it is cleared, or when it earns none.</summary>
    public int Earned { get; private set; }

    protected override void OnCreated()
    {
        if (Engine.Data is not null)
            Best = Load();

        var loader = GetComponent<LevelLoader>();
        if (loader is not null)
            LevelIndex = loader.LevelIndex;
        else if (LevelsList.Instance is { levels.Count: > 0 } list)
            LevelIndex = PlayedLevel.Of(Engine).Index(list);

        if (loader?.Level is { } level)
        {
            _goals = level.GetComponent<LevelGoals>();
            if (_goals is null)
                Engine.Log.Error($"Level '{level.Name}' has no LevelGoals on its root; clearing it earns no stars.");
            else if (_goals.Misordered)
                Engine.Log.Error($"LevelGoals of level '{level.Name}': _threeStarRockets ({_goals.ThreeStarRockets}) is above _twoStarRockets ({_goals.TwoStarRockets}); three stars take more rockets than two.");
        }

        _events = GlobalEventsSystem.Instance;
        _events?.Subscribe(GlobalEventType.RocketControl, OnRocketFired);
        _levelEnd = GetComponent<LevelComplete>();
        if (_levelEnd is null)
        {
            Engine.Log.Error($"LevelStarsRecorder on '{SceneObject.Name}' finds no LevelComplete beside it; no level earns stars.");
            return;
        }

        _levelEnd.Completed += OnLevelCleared;
    }

    protected override void OnDestroyed()
    {
        if (Alive.Is(_events))
            _events!.Unsubscribe(GlobalEventType.RocketControl, OnRocketFired);
        if (_levelEnd is not null)
            _levelEnd.Completed -= OnLevelCleared;
        _events = null;
        _levelEnd = null;
        _goals = null;
        _file = null;
    }

    // The run's newest bests, when an earlier scene of the run handed any over.
    private BestStars Load()
    {
        _file = Engine.Prefs.Companion(BestStars.FilePath, BestStars.Companion);
        return BestStars.OfRun(Engine);
    }

    private void OnRocketFired()
    {
        if (RocketsFired < int.MaxValue)
            RocketsFired++;
    }

    private void OnLevelCleared()
    {
        if (_goals is null || LevelIndex < 0)
            return;
        Earned = _goals.StarsFor(RocketsFired);
        if (Best.Offer(LevelIndex, Earned))
            _file?.Update(Best.ToJSON());
        Engine.Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Level {LevelIndex + 1} cleared with {RocketsFired} rockets: {LevelStars.InWords(Earned)} (best {LevelStars.InWords(Best.Of(LevelIndex))})."));
        LevelStars.Of(Engine).Raise(LevelIndex, Earned);
    }
}
