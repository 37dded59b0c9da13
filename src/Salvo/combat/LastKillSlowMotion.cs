using HostEngine.Content;
using HostEngine.Core;
using Orrery.Systems.GlobalEvents;

namespace Salvo.Combat;

/// <summary>
/// The kill that wins the level plays in slow motion for a moment of real time, so the player
/// sees the last enemy fly; a pause taken meanwhile holds it, and time then runs at full speed.
/// </summary>
public sealed class LastKillSlowMotion : Behaviour
{
    [Authored]
    [ContentRange(0.05, 1)]
    private float _scale = 0.3f;

    [Authored]
    [ContentRange(0.05, 5)]
    private float _realSeconds = 0.6f;

    private GlobalEventsSystem? _events;
    private bool _played;

    public float Scale => _scale;

    public float RealSeconds => _realSeconds;

    public void OnVictory()
    {
        // Every death after the last one raises the win again; the moment is played once.
        if (_played)
            return;
        _played = true;
        Engine.TimeControl.SlowMotion(_scale, _realSeconds);
    }

    protected override void OnCreated()
    {
        _events = GlobalEventsSystem.Instance;
        _events?.Subscribe(GlobalEventType.Victory, OnVictory);
    }

    protected override void OnDestroyed()
    {
        if (Alive.Is(_events))
            _events!.Unsubscribe(GlobalEventType.Victory, OnVictory);
        _events = null;
    }
}
