/*
 * Checks when routines resume, how they end, and what happens to their errors. Make supplies an
 * engine with a Host component that owns the routines, and t.Frames advances the clock by a fixed
 * step. The small iterators write the current frame number into a list at each step, so most tests
 * compare that list with the frames expected. The first step runs inside StartRoutine, at frame 0,
 * before any frame has been advanced.
 */
using System.Collections;
using HostEngine.Core;
using HostEngine.Routines;

namespace HostEngine.Tests;

public class RoutineTests
{
    /// <summary>
    /// Has no behaviour of its own; it exists because a routine needs a component as its owner.
    /// </summary>
    private sealed class Host : Behaviour
    {
    }

    /// <summary>
    /// The caller must dispose the returned engine, which the tests do through a second using
    /// variable.
    /// </summary>
    private static (TestEngine Test, Host Host) Make()
    {
        var t = new TestEngine();
        return (t, new SceneObject(t.Engine, "host").AddComponent<Host>());
    }

    /// <summary>
    /// Notes the frame before and after the wait, so the list shows both that the start was
    /// immediate and when the wait ended.
    /// </summary>
    private static IEnumerator WaitOnce(object? wait, List<int> resumedAt, Engine e)
    {
        resumedAt.Add(e.Clock.FrameCount);
        yield return wait;
        resumedAt.Add(e.Clock.FrameCount);
    }

    /// <summary>
    /// Yields other iterators, which the engine must run to their end before this one goes on.
    /// </summary>
    private static IEnumerator Nest(IEnumerator inner, IEnumerator? after = null)
    {
        yield return inner;
        if (after is not null)
            yield return after;
    }

    private static IEnumerator Frames(int n)
    {
        for (var i = 0; i < n; i++)
            yield return null;
    }

    /// <summary>
    /// With steps of 0.1 s, a wait of 0.25 s ends on frame 3. At half time scale only 0.05 s of
    /// game time pass per frame, so it takes 5 frames, while the real-time wait still takes 3. The
    /// deep case adds two frames and one frame to 3, so neither a nesting level nor the return to
    /// the outer routine may cost a frame of its own.
    /// </summary>
    [Theory]
    [InlineData("next frame", 1f, 1)]
    [InlineData("end of frame", 1f, 1)]
    [InlineData("game seconds", 1f, 3)]
    [InlineData("game seconds", 0.5f, 5)]
    [InlineData("real seconds", 0.5f, 3)]
    [InlineData("until", 1f, 4)]
    [InlineData("while", 1f, 4)]
    [InlineData("nested routine", 1f, 2)]
    [InlineData("deeply nested routine", 1f, 3)]
    [InlineData("other routine", 1f, 2)]
    public void Each_wait_resumes_on_its_frame_and_the_first_step_runs_at_once(string kind, float timeScale, int expectedFrame)
    {
        var (t, host) = Make();
        using var _ = t;
        var e = t.Engine;
        e.Clock.TimeScale = timeScale;
        // A yielded null means waiting for the next frame. In the "other routine" case the awaited
        // routine is started right here, before the one that waits for it.
        object? wait = kind switch
        {
            "next frame" => null,
            "end of frame" => WaitEndOfFrame.Instance,
            "game seconds" or "real seconds" when kind == "game seconds" => new WaitSeconds(0.25f),
            "real seconds" => new WaitRealSeconds(0.25f),
            "until" => new WaitUntil(() => e.Clock.FrameCount >= 4),
            "while" => new WaitWhile(() => e.Clock.FrameCount < 4),
            "nested routine" => Frames(2),
            "deeply nested routine" => Nest(Nest(Frames(2)), Frames(1)),
            "other routine" => host.StartRoutine(Frames(2)),
            _ => throw new ArgumentException(kind),
        };
        var resumedAt = new List<int>();

        var routine = host.StartRoutine(WaitOnce(wait, resumedAt, e));

        Assert.Equal([0], resumedAt);
        Assert.True(routine.IsRunning);
        t.Frames(6, 0.1f);
        Assert.Equal([0, expectedFrame], resumedAt);
        Assert.False(routine.IsRunning);
    }

    /// <summary>
    /// Records the frame before it may throw, so the failing frame is in the list too. With frame
    /// -1 it never fails and runs until something stops it, since the frame count does not go below
    /// 0.
    /// </summary>
    private static IEnumerator FailAt(Engine e, int frame, List<int> steps)
    {
        while (true)
        {
            steps.Add(e.Clock.FrameCount);
            if (e.Clock.FrameCount == frame)
                throw new InvalidOperationException("routine failed");
            yield return null;
        }
    }

    [Fact]
    public void An_error_ends_only_that_routine_and_is_logged()
    {
        var (t, host) = Make();
        using var _ = t;
        var failing = new List<int>();
        var healthy = new List<int>();
        var bad = host.StartRoutine(FailAt(t.Engine, 2, failing));
        // Runs beside the failing routine on the same owner, so any stop that hits the whole owner
        // would show here.
        var good = host.StartRoutine(FailAt(t.Engine, -1, healthy));

        t.Frames(4);

        Assert.Equal([0, 1, 2], failing);
        Assert.Equal([0, 1, 2, 3, 4], healthy);
        Assert.False(bad.IsRunning);
        Assert.True(good.IsRunning);
        var error = Assert.Single(t.Errors);
        Assert.StartsWith("[Error] routine failed (in routine ", error, StringComparison.Ordinal);
        Assert.EndsWith(" on 'host')", error, StringComparison.Ordinal);
    }

    [Fact]
    public void An_error_in_the_first_step_surfaces_as_a_log_line_not_to_the_caller()
    {
        var (t, host) = Make();
        using var _ = t;
        var steps = new List<int>();

        // The exception is thrown while StartRoutine is still running. The caller must get back a
        // routine that has already ended, with the error only in the log.
        var r = host.StartRoutine(FailAt(t.Engine, 0, steps));

        Assert.False(r.IsRunning);
        Assert.Single(t.Errors);
    }

    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    [InlineData("stop")]
    [InlineData("stop all")]
    public void Removing_the_owner_or_stopping_ends_the_routine(string how)
    {
        var (t, host) = Make();
        using var _ = t;
        var steps = new List<int>();
        var r = host.StartRoutine(FailAt(t.Engine, -1, steps));
        t.Frames(1);

        // Four ways to end it, which must all leave the same state: no further step, not running,
        // and no longer counted by the engine.
        switch (how)
        {
            case "destroy object": SceneObject.DestroyNow(host.SceneObject); break;
            case "destroy component": SceneObject.DestroyNow(host); break;
            case "stop": host.StopRoutine(r); break;
            default: host.StopAllRoutines(); break;
        }

        t.Frames(3);
        Assert.Equal([0, 1], steps);
        Assert.False(r.IsRunning);
        Assert.Equal(0, t.Engine.Routines.Count);
    }

    /// <summary>
    /// Five steps of 0.02 s make 0.1 s, but neither number is exact as a float, and a sum that
    /// falls just short would end the wait on frame 6. Each kind of wait must allow for that
    /// rounding.
    /// </summary>
    [Theory]
    [InlineData("game seconds")]
    [InlineData("real seconds")]
    [InlineData("delayed destroy")]
    [InlineData("task delay")]
    public void A_wait_of_whole_frames_ends_on_its_frame_despite_float_steps(string kind)
    {
        var (t, host) = Make();
        using var _ = t;
        var e = t.Engine;
        // A value of -1 means not ended yet, and it keeps the loop below going.
        var endedAt = -1;
        var victim = new SceneObject(e, "victim");
        IEnumerator Wait(object wait)
        {
            yield return wait;
            endedAt = e.Clock.FrameCount;
        }

        async Task Delay()
        {
            await e.Tasks.Delay(0.1f);
            endedAt = e.Clock.FrameCount;
        }

        switch (kind)
        {
            case "game seconds": host.StartRoutine(Wait(new WaitSeconds(0.1f))); break;
            case "real seconds": host.StartRoutine(Wait(new WaitRealSeconds(0.1f))); break;
            case "delayed destroy": SceneObject.Destroy(victim, 0.1f); break;
            default: e.Tasks.Run(Delay, "delay"); break;
        }

        for (var frame = 1; frame <= 8 && endedAt < 0; frame++)
        {
            t.Frames(1, 0.02f);
            // A delayed destroy calls nothing back, so its end is seen from outside by asking
            // whether the victim is still alive. In the other cases the victim lives on, and the
            // wait itself sets endedAt.
            if (!Alive.Is(victim))
                endedAt = frame;
        }

        Assert.Equal(5, endedAt);
    }

    [Fact]
    public void A_cached_wait_object_can_be_yielded_again()
    {
        var (t, host) = Make();
        using var _ = t;
        // One object serves every round. If it kept its first deadline, the second yield would end
        // too early.
        var wait = new WaitSeconds(0.2f);
        var at = new List<int>();
        IEnumerator Loop()
        {
            while (true)
            {
                yield return wait;
                at.Add(t.Engine.Clock.FrameCount);
            }
        }

        host.StartRoutine(Loop());
        t.Frames(6, 0.1f);

        // Each wait of 0.2 s takes two frames of 0.1 s, counted afresh from the moment it is
        // yielded.
        Assert.Equal([2, 4, 6], at);
    }
}
