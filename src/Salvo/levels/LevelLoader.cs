using HostEngine.Core;
using Orrery.Systems.GlobalEvents;
using Salvo.Levels;

/// <summary>
/// Builds the level being played (<see cref="PlayedLevel"/>: the frontier, or an earlier level
/// picked on the map) when the game scene is made. A win of the frontier moves the stored
/// position on, so that the next load of the scene builds the next level; a win of a replayed
/// level ends the replay and leaves the position where it is, so a replay never moves it back.
/// </summary>
public sealed class LevelLoader : Behaviour
{
    public int debugLevel = 1;

    private GlobalEventsSystem? _events;

    /// <summary>The level built by this loader, or null when none could be built.</summary>
    public SceneObject? Level { get; private set; }

    /// <summary>The position of the level built, or -1 when none could be built.</summary>
    public int LevelIndex { get; private set; } = -1;

    /// <summary>The level built is an earlier one played again, not the frontier.</summary>
    public bool IsReplay { get; private set; }

    public void OnVictory()
    {
        if (IsReplay)
        {
            PlayedLevel.Of(Engine).PlayFrontier();
            return;
        }

        if (LevelsList.Instance is { } list)
            list.currentLevelIndex = list.currentLevelIndex + 1;
    }

    /// <summary>A developer command: jumps to level <see cref="debugLevel"/>, counted from 1.</summary>
    public void LoadDebugLevel()
    {
        if (LevelsList.Instance is not { } list)
        {
            Engine.Log.Error($"LevelLoader on '{SceneObject.Name}': Settings/LevelsList is missing; there is no level to jump to.");
            return;
        }

        debugLevel = Math.Clamp(debugLevel, 1, Math.Max(1, list.levels.Count));
        list.currentLevelIndex = debugLevel - 1;
        PlayedLevel.Of(Engine).PlayFrontier();
        LevelsList.ReloadActiveScene(Engine);
    }

    /// <summary>A developer command: forgets every stored value of the game and builds the scene anew.</summary>
    public void ResetProgress()
    {
        Engine.Prefs.DeleteAll();
        PlayedLevel.Of(Engine).PlayFrontier();
        LevelsList.ReloadActiveScene(Engine);
    }

    protected override void OnCreated()
    {
        BuildLevel();
        _events = GlobalEventsSystem.Instance;
        if (_events is null)
        {
            Engine.Log.Error($"LevelLoader on '{SceneObject.Name}': the global events system is not running; the level start and the win are not announced.");
            return;
        }

        _events.Subscribe(GlobalEventType.Victory, OnVictory);
        _events.Invoke(GlobalEventType.LevelStart);
    }

    protected override void OnDestroyed()
    {
        if (Alive.Is(_events))
            _events!.Unsubscribe(GlobalEventType.Victory, OnVictory);
        _events = null;
    }

    private void BuildLevel()
    {
        var list = LevelsList.Instance;
        if (list is null)
        {
            Engine.Log.Error($"LevelLoader on '{SceneObject.Name}': Settings/LevelsList is missing; no level is built.");
            return;
        }

        if (list.levels.Count == 0)
        {
            Engine.Log.Error($"LevelLoader on '{SceneObject.Name}': {list.ResourcePath} lists no levels; no level is built.");
            return;
        }

        // The frontier is read through currentLevel, which puts a stored position past the end right.
        var played = PlayedLevel.Of(Engine);
        var replay = played.IsReplay(list);
        var index = replay ? played.Index(list) : -1;
        var template = replay ? list.levels[index] : list.currentLevel;
        if (!replay)
            index = list.currentLevelIndex;
        if (template is null)
        {
            Engine.Log.Error($"LevelLoader on '{SceneObject.Name}': entry {index} of {list.ResourcePath} names no template; no level is built.");
            return;
        }

        IsReplay = replay;
        LevelIndex = index;
        Level = Engine.Content.Instantiate(template);
    }
}
