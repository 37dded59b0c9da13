using HostEngine.Core;
using HostEngine.Tweens;

namespace HostEngine.Tweens;

/// <summary>
/// A value driven from its value at the start to an end value over a duration, through a getter
/// and a setter. The start is read when the tween begins to run, not when it is made.
/// </summary>
public class Tween
{
    private readonly Func<float>? _getter;
    private readonly Action<float>? _setter;
    private readonly float _end;
    private float _start;
    private bool _begun;

    internal Tween(Func<float>? getter, Action<float>? setter, float end, float duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
        Duration = Math.Max(0f, duration);
    }

    public float Duration { get; protected set; }

    public Ease Ease { get; set; } = TweenDefaults.Ease;

    public float Elapsed { get; private set; }

    public bool IsComplete { get; private set; }

    protected void MarkComplete()
    {
        if (IsComplete)
            return;
        IsComplete = true;
        Completed?.Invoke();
    }

    public bool IsKilled { get; private set; }

    /// <summary>Runs on real (unscaled) time instead of game time.</summary>
    public bool Unscaled { get; set; } = TweenDefaults.Unscaled;

    public event Action? Completed;

    public void Kill() => IsKilled = true;

    /// <summary>A routine wait that ends when this tween has completed or was killed.</summary>
    public WaitUntil WaitForCompletion() => new(() => IsComplete || IsKilled);

    /// <summary>Advances by <paramref name="dt"/>; returns the time left over once complete.</summary>
    internal virtual float Advance(float dt)
    {
        if (IsComplete || IsKilled)
            return dt;
        if (!_begun)
        {
            _begun = true;
            Begin();
        }

        Elapsed += dt;
        var over = Elapsed - Duration;
        var t = Duration <= 0 ? 1f : Math.Clamp(Elapsed / Duration, 0f, 1f);
        Apply(Evaluate(Ease, t));
        if (over >= 0)
        {
            MarkComplete();
            return over;
        }

        return 0f;
    }

    protected virtual void Begin()
    {
        if (_getter is not null)
            _start = _getter();
    }

    protected virtual void Apply(float eased)
    {
        _setter?.Invoke(_start + (_end - _start) * eased);
    }

    public static float Evaluate(Ease ease, float t) => ease switch
    {
        Ease.Linear => t,
        Ease.InOutQuad => t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f,
        _ => 1f - (1f - t) * (1f - t),
    };
}
