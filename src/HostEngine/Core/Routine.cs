using System.Collections;

namespace HostEngine.Core;

/// <summary>
/// A running frame routine. Yield null for the next frame, a wait object, another
/// <see cref="Routine"/> to wait for its end, or an <see cref="IEnumerator"/> to run it inside this one.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind
    {
        None,
        NextFrame,
        EndOfFrame,
        GameTime,
        RealTime,
        Until,
        While,
        Other,
    }

    private readonly Type _bodyType;

    // The running body, and the ones it is nested in; most routines never nest, so the stack
    // is made only when one does, keeping a routine's start to the routine and its iterator.
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _top = body;
        _bodyType = body.GetType();
    }

    public Behaviour Owner { get; }

    public string Name => _bodyType.Name;

    public bool IsRunning { get; private set; } = true;

    internal WaitKind Kind;
    internal int YieldFrame;
    internal double Due;
    internal Func<bool>? Condition;
    internal Routine? Awaited;

    public void Stop() => IsRunning = false;

    internal void End() => IsRunning = false;

    /// <summary>Runs the routine up to its next wait; false when it has ended.</summary>
    internal bool Step(GameClock clock)
    {
        while (IsRunning && _top is not null)
        {
            if (!_top.MoveNext())
            {
                _top = _outer is { Count: > 0 } ? _outer.Pop() : null;
                continue;
            }

            if (!IsRunning)
                return false;

            var current = _top.Current;
            if (current is IEnumerator nested)
            {
                (_outer ??= new Stack<IEnumerator>()).Push(_top);
                _top = nested;
                continue;
            }

            SetWait(current, clock);
            return true;
        }

        IsRunning = false;
        return false;
    }

    internal bool Ready(GameClock clock) => Kind switch
    {
        WaitKind.NextFrame => clock.FrameCount > YieldFrame,
        WaitKind.GameTime => clock.FrameCount > YieldFrame && clock.TimeAsDouble >= Due,
        WaitKind.RealTime => clock.FrameCount > YieldFrame && clock.RealTimeAsDouble >= Due,
        WaitKind.Until => clock.FrameCount > YieldFrame && Condition!(),
        WaitKind.While => clock.FrameCount > YieldFrame && !Condition!(),
        WaitKind.Other => clock.FrameCount > YieldFrame && !Awaited!.IsRunning,
        _ => false,
    };

    private void SetWait(object? current, GameClock clock)
    {
        YieldFrame = clock.FrameCount;
        Condition = null;
        Awaited = null;
        switch (current)
        {
            case null:
                Kind = WaitKind.NextFrame;
                break;
            case WaitEndOfFrame:
                Kind = WaitKind.EndOfFrame;
                break;
            case WaitSeconds s:
                Kind = WaitKind.GameTime;
                Due = clock.TimeAsDouble + s.Seconds - GameClock.WaitTolerance;
                break;
            case WaitRealSeconds r:
                Kind = WaitKind.RealTime;
                Due = clock.RealTimeAsDouble + r.Seconds - GameClock.WaitTolerance;
                break;
            case WaitUntil u:
                Kind = WaitKind.Until;
                Condition = u.Condition;
                break;
            case WaitWhile w:
                Kind = WaitKind.While;
                Condition = w.Condition;
                break;
            case Routine other:
                Kind = WaitKind.Other;
                Awaited = other;
                break;
            default:
                Kind = WaitKind.NextFrame;
                break;
        }
    }
}
