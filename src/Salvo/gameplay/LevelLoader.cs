using HostEngine.Core;
using Orrery.Systems.GlobalEvents;

/// <summary>
/// Builds the current level when the game scene is made, and moves the stored position on at
/// every win, so that the next load of the scene builds the next level.
/// </summary>
public sealed class LevelLoader : Behaviour
{
    public int debugLevel = 1;

    private GlobalEventsSystem? _events;

    /// <summary>The level built by this loader, or null when none could be built.</summary>
    public SceneObject? Level { get; private set; }

    public void OnVictory()
    {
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
        LevelsList.ReloadActiveScene(Engine);
    }

    /// <summary>A developer command: forgets every stored value of the game and builds the scene anew.</summary>
    public void ResetProgress()
    {
        Engine.Prefs.DeleteAll();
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

        var template = list.currentLevel;
        if (template is null)
        {
            Engine.Log.Error($"LevelLoader on '{SceneObject.Name}': entry {list.currentLevelIndex} of {list.ResourcePath} names no template; no level is built.");
            return;
        }

        Level = Engine.Content.Instantiate(template);
    }
}
