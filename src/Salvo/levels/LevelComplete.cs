using System.Collections;
using HostEngine;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Routines;
using Orrery.Systems.GlobalEvents;

namespace Salvo.Levels;

/// <summary>
/// The end of a level. After a win it gives the player a moment to watch the last enemy fall,
/// then loads the game scene again, which builds the next level. The interface may take the
/// move-on over (a panel with a control) by switching <see cref="AutoAdvance"/> off and calling
/// <see cref="Continue"/> when the player asks.
/// </summary>
[RequireInScene(typeof(LevelLoader))]
public sealed class LevelComplete : Behaviour
{
    [Authored]
    [ContentRange(0, 60)]
    private float _reloadDelay = 2f;

    private GlobalEventsSystem? _events;

    /// <summary>Rises once at the win, before the move-on is scheduled.</summary>
    public event Action? Completed;

    /// <summary>Rises once when the level is lost, before the rebuild is scheduled.</summary>
    public event Action? Failed;

    /// <summary>True from the win until the scene is loaded again.</summary>
    public bool IsCompleting { get; private set; }

    /// <summary>True from the loss until the scene is loaded again.</summary>
    public bool IsFailing { get; private set; }

    /// <summary>When on (the default), the scene is loaded again on its own after the delay.</summary>
    public bool AutoAdvance { get; set; } = true;

    public float ReloadDelay => _reloadDelay;

    /// <summary>The level end of the loaded scenes, or null; a search, for the rare moments that need it.</summary>
    public static LevelComplete? Find(Engine engine)
    {
        var roots = new List<SceneObject>();
        var scenes = engine.Scenes;
        for (var s = 0; s < scenes.LoadedCount; s++)
        {
            roots.Clear();
            scenes.GetLoaded(s).GetRoots(roots);
            foreach (var root in roots)
            {
                if (root.GetComponentInChildren<LevelComplete>() is { } found && Alive.Is(found))
                    return found;
            }
        }

        return null;
    }

    public void OnVictory()
    {
        if (IsCompleting || IsFailing)
            return;
        IsCompleting = true;
        Completed?.Invoke();
        if (!AutoAdvance)
            return;
        Engine.Log.Info($"Level complete; the next level is built in {_reloadDelay:0.##} s.");
        StartRoutine(ReloadRoutine());
    }

    /// <summary>The level is lost: the same level is built again after the delay (the stored position is unchanged).</summary>
    public void OnLevelFailed()
    {
        if (IsCompleting || IsFailing)
            return;
        IsFailing = true;
        Failed?.Invoke();
        if (!AutoAdvance)
            return;
        Engine.Log.Info($"Level failed; the level is built again in {_reloadDelay:0.##} s.");
        StartRoutine(ReloadRoutine());
    }

    /// <summary>Builds the level that the stored position names now: the next after a win, the same after a loss.</summary>
    public void Continue()
    {
        if (!IsCompleting && !IsFailing)
            return;
        LevelsList.ReloadActiveScene(Engine);
    }

    protected override void OnCreated()
    {
        _events = GlobalEventsSystem.Instance;
        if (_events is null)
        {
            Engine.Log.Error($"LevelComplete on '{SceneObject.Name}': the global events system is not running; a win cannot lead to the next level.");
            return;
        }

        _events.Subscribe(GlobalEventType.Victory, OnVictory);
    }

    protected override void OnDestroyed()
    {
        if (Alive.Is(_events))
            _events!.Unsubscribe(GlobalEventType.Victory, OnVictory);
        _events = null;
    }

    private IEnumerator ReloadRoutine()
    {
        yield return new WaitSeconds(_reloadDelay);
        LevelsList.ReloadActiveScene(Engine);
    }
}
