using System.Collections;
using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Routines;
using Orrery.Miscellaneous;
using Orrery.Systems.GlobalEvents;
using Salvo.Levels;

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

    // How near the launcher's line (across the field, through the launcher) an enemy may come:
    // about the launcher's half width and an enemy's body.
    private const float LauncherReach = 1f;

    [Authored]
    [ContentRange(0, 3600)]
    private float _spownDelayStart = 2f;

    [Authored]
    private float _spownDelaySubtract = 0.01f;

    [Authored]
    [ContentRange(0, 86400)]
    private float _spownDuration = 30f;

    [Authored]
    [ContentRange(0, 1000)]
    private float _spownRangeX = 10f;

    [Authored]
    private ObjectTemplate?[] _spownTemplates = [];

    private bool _spownFinished;
    private bool _levelFailed;
    private int _enemyCount;
    private int _spownsLeft;
    private WaitWhile? _waitForClearField;

    internal bool SpownFinished => _spownFinished;

    internal int EnemyCount => _enemyCount;

    /// <summary>True once an enemy has reached the launcher: the level is lost and no win can follow.</summary>
    internal bool LevelFailed => _levelFailed;

    /// <summary>How many enemies the cycle has made so far.</summary>
    internal int SpownCount { get; private set; }

    internal float SpownRangeX => _spownRangeX;

    /// <summary>How many more cycles the schedule will run, each sending one enemy: counted from the start of the cycle, none once it has ended or when it never starts.</summary>
    internal int SpownsLeft => _spownsLeft;

    public override void Initialize()
    {
        if (!CheckSpownCircleError())
            throw new InvalidOperationException(ScheduleError);
        if (_spownTemplates is null || _spownTemplates.Length == 0)
        {
            Engine.Log.Error($"Spowner on '{SceneObject.Name}' has no enemy templates in _spownTemplates; nothing is spawned and the level cannot be won.");
            return;
        }

        _spownsLeft = ScheduledSpownCount();
        StartRoutine(SpownCircleRoutine());
    }

    public void AddEnemyCount() => _enemyCount++;

    public void ReduceEnemyCount()
    {
        _enemyCount--;
        if (_enemyCount <= 0 && _spownFinished && !_levelFailed)
        {
            if (GlobalEventsSystem.Instance is { } events)
                events.Invoke(GlobalEventType.Victory);
            else
                Engine.Log.Error($"Spowner on '{SceneObject.Name}': the level is won but the global events system is not running.");
        }
    }

    /// <summary>
    /// True when <paramref name="point"/> has come to the launcher's line: measured on the ground
    /// along the field, from the launcher toward this spawner, whatever way the enemy walks.
    /// </summary>
    public bool HasReachedLauncher(Vector3 point, Vector3 launcher)
    {
        var field = Transform.Position - launcher;
        field.Y = 0f;
        var length = field.Length();
        if (length < 1e-4f)
            return false;
        var offset = point - launcher;
        offset.Y = 0f;
        return Vector3.Dot(offset, field) <= LauncherReach * length;
    }

    /// <summary>An enemy got through: the level is lost, the schedule stops and the player's input goes.</summary>
    public void OnEnemyReachedLauncher(SceneObject enemy)
    {
        if (_levelFailed)
            return;
        _levelFailed = true;
        StopAllRoutines();
        if (LevelComplete.Find(Engine) is { } end)
            end.OnLevelFailed();
        else
            Engine.Log.Error($"Enemy '{enemy.Name}' reached the launcher but no LevelComplete is loaded; the level is not built again.");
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

    /// <summary>How many enemies the whole schedule makes, counted as <see cref="SpownCircleRoutine"/> goes through it.</summary>
    internal int ScheduledSpownCount()
    {
        // A schedule that fails its check makes nothing: the spawner refuses to start it.
        if (!CheckSpownCircleError())
            return 0;
        var count = 0;
        var timeLeft = 0f;
        var delay = _spownDelayStart;
        while (timeLeft < _spownDuration)
        {
            timeLeft += delay;
            delay -= _spownDelaySubtract;
            count++;
        }

        return count;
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
            _spownsLeft = Math.Max(0, _spownsLeft - 1);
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

        _spownsLeft = 0;
        _spownFinished = true;
    }

    protected override void OnDestroyed() => StopAllRoutines();
}
