namespace HostEngine.Tweens;

/// <summary>An integer driven through whole numbers from its start value to an end value.</summary>
public sealed class IntTween : Tween
{
    private readonly Func<int> _getter;
    private readonly Action<int> _setter;
    private readonly int _end;
    private int _start;

    internal IntTween(Func<int> getter, Action<int> setter, int end, float duration)
        : base(null, null, end, duration)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    protected override void Begin() => _start = _getter();

    protected override void Apply(float eased) =>
        _setter((int)MathF.Round(_start + (_end - _start) * eased, MidpointRounding.AwayFromZero));
}
