/*
 * Plays groups of tweens one after another, a group lasting as long as its longest member. Append
 * opens a group and Join adds to the last one, while Advance walks them with _group and _groupTime
 * as its position. Members get their time from here, so their own Unscaled setting has no effect.
 */
namespace HostEngine.Tweens;

/// <summary>
/// Tweens in order: <see cref="Append"/> starts a tween after everything before it, <see cref="Join"/>
/// starts it together with the last appended one. The sequence completes when all have.
/// </summary>
public sealed class TweenSequence : Tween
{
    private readonly List<List<Tween>> _groups = new();
    private int _group;
    private float _groupTime;

    internal TweenSequence()
        : base(null, null, 0, 0)
    {
    }

    public TweenSequence Append(Tween tween)
    {
        _groups.Add(new List<Tween> { tween });
        Duration += tween.Duration;
        return this;
    }

    public TweenSequence Join(Tween tween)
    {
        if (_groups.Count == 0)
            return Append(tween);
        var last = _groups[^1];
        var before = GroupLength(last);
        last.Add(tween);
        // Only the excess counts: joining 3 s to a 2 s group adds 1, joining 1 s adds nothing.
        Duration += Math.Max(0, GroupLength(last) - before);
        return this;
    }

    internal override float Advance(float dt)
    {
        if (IsComplete || IsKilled)
            return dt;
        var left = dt;
        while (_group < _groups.Count)
        {
            var group = _groups[_group];
            var length = GroupLength(group);
            // Capped at the group's end: with 0.75 of 1 s played and 0.5 left, 0.25 goes here and
            // 0.25 to the next group.
            var step = Math.Max(0f, Math.Min(left, length - _groupTime));
            foreach (var t in group)
                t.Advance(step);
            _groupTime += step;
            left -= step;
            if (_groupTime < length)
                return 0f;
            _group++;
            _groupTime = 0;
        }

        MarkComplete();
        return left;
    }

    protected override void Begin()
    {
    }

    protected override void Apply(float eased)
    {
    }

    private static float GroupLength(List<Tween> group)
    {
        var max = 0f;
        foreach (var t in group)
            max = Math.Max(max, t.Duration);
        return max;
    }
}
