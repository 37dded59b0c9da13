using System.Collections;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Routines;
using Orrery.Miscellaneous;
using Orrery.Systems.GlobalEvents;

/// <summary>
/// The level's spawner: one enemy per cycle at a random point of a segment across it, each
/// cycle waiting for the field to clear and then for a delay that shrinks after every spawn,
/// until the delays add up to the duration. The last death after that is the win.
/// </summary>
public sealed class Spowner : Singleton<Spowner>
{
    public const string ScheduleError =
        "Неверно настроен EnemySpowner: задержка времени перед созданием следующего противника уже < 0.5 сек, а продолжительность уровня еще не достигнута!";

    // The shortest wait a schedule may come down to; the check refuses it itself as well.
    private const float ShortestDelay = 0.5f;

    [Authored]
    private float _spownDelayStart = 2f;

    [Authored]
    private float _spownDelaySubtract = 0.01f;

    [Authored]
    private float _spownDuration = 30f;

    [Authored]
    private float _spownRangeX = 10f;

    [Authored]
    private ObjectTemplate?[] _spownTemplates = [];

    private bool _spownFinished;
    private int _enemyCount;
    private WaitWhile? _waitForClearField;

    public bool SpownFinished => _spownFinished;

    public int EnemyCount => _enemyCount;

    /// <summary>How many enemies the cycle has made so far.</summary>
    public int SpownCount { get; private set; }

    public float SpownRangeX => _spownRangeX;

    public override void Initialize()
    {
        if (!CheckSpownCircleError())
            throw new InvalidOperationException(ScheduleError);
        if (_spownTemplates is null || _spownTemplates.Length == 0)
        {
            Engine.Log.Error($"Spowner on '{SceneObject.Name}' has no enemy templates in _spownTemplates; nothing is spawned and the level cannot be won.");
            return;
        }

        StartRoutine(SpownCircleRoutine());
    }

    public void AddEnemyCount() => _enemyCount++;

    public void ReduceEnemyCount()
    {
        _enemyCount--;
        if (_enemyCount <= 0 && _spownFinished)
        {
            if (GlobalEventsSystem.Instance is { } events)
                events.Invoke(GlobalEventType.Victory);
            else
                Engine.Log.Error($"Spowner on '{SceneObject.Name}': the level is won but the global events system is not running.");
        }
    }

    /// <summary>False when the waits would come down to half a second before the duration is reached.</summary>
    public bool CheckSpownCircleError()
    {
        var t = 0f;
        var d = _spownDelayStart;
        while (t < _spownDuration)
        {
            t += d;
            d -= _spownDelaySubtract;
            if (d <= ShortestDelay)
                return false;
        }

        return true;
    }

    public IEnumerator SpownCircleRoutine()
    {
        var timeLeft = 0f;
        var delay = _spownDelayStart;
        _waitForClearField ??= new WaitWhile(() => _enemyCount > 0);
        while (timeLeft < _spownDuration)
        {
            yield return WaitEndOfFrame.Instance;
            yield return _waitForClearField;
            yield return new WaitSeconds(delay);
            timeLeft += delay;
            delay -= _spownDelaySubtract;
            var i = Engine.Random.Range(0, _spownTemplates.Length);
            var r = Engine.Random.Range(-0.5f * _spownRangeX, 0.5f * _spownRangeX);
            if (_spownTemplates[i] is not { } template)
            {
                Engine.Log.Error($"Spowner on '{SceneObject.Name}': entry {i} of _spownTemplates is empty; that spawn is skipped.");
                continue;
            }

            SpownCount++;
            Engine.Content.Instantiate(template, Transform.Position + Transform.Right * r, Transform.Rotation, Transform);
        }

        _spownFinished = true;
    }

    protected override void OnDestroyed() => StopAllRoutines();
}
