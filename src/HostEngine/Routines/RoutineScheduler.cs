/*
 * Steps each listed routine when its wait is over, in one of two passes: ordinary waits or
 * end-of-frame waits. Start runs the first step at once and lists the routine only if it goes on.
 * Ended routines stay listed until Resume sweeps them out after its loop, so a step may start
 * others while the loop runs.
 */
using System.Collections;
using HostEngine.Core;

namespace HostEngine.Routines;

/// <summary>Runs the frame routines of every behaviour; an error ends only the routine that raised it.</summary>
public sealed class RoutineScheduler : IRoutineRunner
{
    private readonly GameClock _clock;
    private readonly IErrorSink _errors;
    private readonly List<Routine> _routines = new();

    internal RoutineScheduler(GameClock clock, IErrorSink errors)
    {
        _clock = clock;
        _errors = errors;
    }

    /// <summary>
    /// Includes routines that have ended but are not yet swept out.
    /// </summary>
    public int Count => _routines.Count;

    public Routine Start(Behaviour owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        // A dead owner still gets a routine back, already ended and never stepped.
        if (!Alive.Is(owner))
        {
            routine.End();
            return routine;
        }

        if (RunStep(routine))
            _routines.Add(routine);
        return routine;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
                r.Stop();
        }
    }

    /// <summary>Resumes the routines whose wait is over; end-of-frame waits only in their own pass.</summary>
    internal void Resume(bool endOfFrame)
    {
        var clock = _clock;
        // Fixed before the loop: if one of 3 routines starts a fourth, that one has had its first
        // step in Start and waits for a later pass.
        var count = _routines.Count;
        for (var i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning)
                continue;
            if (!Alive.Is(r.Owner))
            {
                r.End();
                continue;
            }

            var isEnd = r.Kind == Routine.WaitKind.EndOfFrame;
            if (isEnd != endOfFrame)
                continue;
            // End-of-frame waits skip the readiness check, since reaching their pass is the whole
            // condition.
            if (!isEnd && !SafeReady(r, clock))
                continue;
            RunStep(r);
        }

        _routines.RemoveAll(static r => !r.IsRunning);
    }

    internal void Clear()
    {
        foreach (var r in _routines)
            r.End();
        _routines.Clear();
    }

    private bool SafeReady(Routine r, GameClock clock)
    {
        try
        {
            return r.Ready(clock);
        }
        catch (Exception ex)
        {
            r.End();
            _errors.ReportError(ex, $"routine {r.Name} on '{r.Owner.SceneObject.Name}'");
            return false;
        }
    }

    /// <summary>
    /// False after an exception keeps Start from listing the routine; Resume ignores the result and
    /// goes by IsRunning.
    /// </summary>
    private bool RunStep(Routine r)
    {
        try
        {
            return r.Step(_clock);
        }
        catch (Exception ex)
        {
            r.End();
            _errors.ReportError(ex, $"routine {r.Name} on '{r.Owner.SceneObject.Name}'");
            return false;
        }
    }
}
