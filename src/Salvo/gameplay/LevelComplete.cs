using System.Collections;
using HostEngine;
using Orrery.Systems.GlobalEvents;

/// <summary>
/// After a win, gives the player a moment to watch the last enemy fall, then loads the game
/// scene again, which builds the next level.
/// </summary>
public sealed class LevelComplete : Behaviour
{
    [Authored]
    private float _reloadDelay = 2f;

    private GlobalEventsSystem? _events;

    /// <summary>True from the win until the scene is loaded again.</summary>
    public bool IsCompleting { get; private set; }

    public void OnVictory()
    {
        if (IsCompleting)
            return;
        IsCompleting = true;
        Engine.Log.Info($"Level complete; the next level is built in {_reloadDelay:0.##} s.");
        StartRoutine(ReloadRoutine());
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
        LevelsList.ReloadActiveScene();
    }
}
