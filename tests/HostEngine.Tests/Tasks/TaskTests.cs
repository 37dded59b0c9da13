/*
 * Checks on which thread and in which frame asynchronous engine work continues, and what becomes
 * of its failures. Each test starts local async functions with Tasks.Run, steps frames through
 * TestEngine, and compares the thread ids and frame counts that the functions stored in captured
 * variables. The thread that steps the frames plays the main thread; where a fault would hang the
 * frame loop, that is a background thread joined with a time limit.
 */
using HostEngine.Core;

namespace HostEngine.Tests;

public class TaskTests
{
    [Fact]
    public void Work_moves_to_a_worker_and_back_to_the_main_thread_at_the_next_frame()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var main = Environment.CurrentManagedThreadId;
        // Null means the step was never reached, which a default of 0 would hide.
        int? worker = null, back = null, backFrame = null;
        async Task Operation()
        {
            await e.Tasks.ToWorkerThread();
            worker = Environment.CurrentManagedThreadId;
            await e.Tasks.NextFrame();
            back = Environment.CurrentManagedThreadId;
            backFrame = e.Clock.FrameCount;
        }

        e.Tasks.Run(Operation, "test");
        t.Frames(2);

        Assert.NotNull(worker);
        Assert.NotEqual(main, worker);
        Assert.Equal(main, back);
        // The operation starts before any frame has run, so its next frame is the first one, which
        // has FrameCount 1.
        Assert.Equal(1, backFrame);
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void An_engine_built_on_another_thread_and_handed_over_runs_its_work_on_the_thread_it_was_handed_to()
    {
        TestEngine? built = null;
        var builder = new Thread(() => built = new TestEngine());
        builder.Start();
        // Join comes before the read of built, so the engine is complete and visible to this
        // thread when it is taken over.
        builder.Join();
        using var t = built!;
        var e = t.Engine;
        var main = Environment.CurrentManagedThreadId;

        // The constructing thread has ended by now; without this call the engine would have no
        // living main thread to continue work on.
        e.RunOnThisThread();

        // What a scene loaded before the first frame does: work started at once, on this thread.
        Assert.True(e.Context.IsMainThread);
        Assert.Same(e.Context, SynchronizationContext.Current);
        int? back = null;
        async Task Operation()
        {
            await e.Tasks.ToWorkerThread();
            await e.Tasks.NextFrame();
            back = Environment.CurrentManagedThreadId;
        }

        e.Tasks.Run(Operation, "test");
        t.Frames(2);

        Assert.Equal(main, back);
        Assert.Empty(t.Errors);
    }

    private sealed class AwaitsInFirstFrame : Behaviour
    {
        public readonly List<int> Frames = new();

        /// <summary>
        /// Run executes Go up to its first await inside this hook, so the first entry is the number
        /// of the frame that called it.
        /// </summary>
        protected internal override void OnFirstFrame() => Engine.Tasks.Run(Go, "first frame");

        private async Task Go()
        {
            Frames.Add(Clock.FrameCount);
            await Engine.Tasks.NextFrame();
            Frames.Add(Clock.FrameCount);
        }
    }

    [Fact]
    public void Awaiting_the_next_frame_from_any_stage_continues_in_the_next_frame()
    {
        using var t = new TestEngine();
        var c = new SceneObject(t.Engine, "a").AddComponent<AwaitsInFirstFrame>();

        t.Frames(3);

        // The hook runs in frame 1 and the await ends in frame 2; a continuation served later in
        // the same frame would give 1, 1.
        Assert.Equal([1, 2], c.Frames);
    }

    [Fact]
    public void A_delay_resumes_on_the_main_thread_on_the_first_frame_at_or_after_its_real_time()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        // Half speed separates the two clocks: after frames of 0.1 s, real time is 0.1, 0.2, 0.3
        // and passes 0.25 in frame 3, while scaled time gains only 0.05 a frame and would need
        // about five.
        e.Clock.TimeScale = 0.5f;
        int? frame = null;
        var thread = 0;
        async Task Operation()
        {
            await e.Tasks.Delay(0.25f);
            frame = e.Clock.FrameCount;
            thread = Environment.CurrentManagedThreadId;
        }

        e.Tasks.Run(Operation, "delay");
        t.Frames(5, 0.1f);

        Assert.Equal(3, frame);
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
    }

    [Fact]
    public void A_worker_may_send_a_call_to_the_main_thread_while_the_frame_waits_for_it()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        int? ranOn = null;
        var stepper = 0;
        async Task Operation()
        {
            await e.Tasks.ToWorkerThread();
            // Send holds the worker until the main thread has run the call. If the frame waited
            // for the worker without serving such calls, neither could go on.
            e.Context.Send(_ => ranOn = Environment.CurrentManagedThreadId, null);
        }

        // Frames are stepped on a background thread, so a deadlock fails the Join below after 10
        // seconds and does not keep the test process alive.
        var frames = new Thread(() =>
        {
            stepper = Environment.CurrentManagedThreadId;
            e.Tasks.Run(Operation, "send");
            t.Frames(2);
        }) { IsBackground = true };
        frames.Start();

        Assert.True(frames.Join(TimeSpan.FromSeconds(10)), "the frame loop and the worker wait for each other");
        Assert.Equal(stepper, ranOn);
        Assert.Empty(t.Errors);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_call_sent_from_a_worker_has_run_on_the_main_thread_when_the_send_returns(bool fails)
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var done = 0;
        // After the run, null in seenAfterSend means Send never came back, 0 that it came back too
        // early, and 1 that the call had finished.
        int? seenAfterSend = null, ranOn = null;
        Exception? thrown = null;
        var stepper = 0;
        void Call(object? state)
        {
            // Slow on purpose: a send that came back before the call ended would find nothing done yet.
            Thread.Sleep(50);
            ranOn = Environment.CurrentManagedThreadId;
            // Written before the throw, so the failing case also proves that the call ran before
            // Send returned.
            Volatile.Write(ref done, 1);
            if (fails)
                throw new InvalidOperationException("sent call failed");
        }

        async Task Operation()
        {
            await e.Tasks.ToWorkerThread();
            // The exception is caught here so that the next line runs in both cases and the
            // operation itself ends without an error.
            thrown = Record.Exception(() => e.Context.Send(Call, null));
            seenAfterSend = Volatile.Read(ref done);
        }

        var frames = new Thread(() =>
        {
            stepper = Environment.CurrentManagedThreadId;
            e.Tasks.Run(Operation, "send");
            t.Frames(2);
        }) { IsBackground = true };
        frames.Start();

        Assert.True(frames.Join(TimeSpan.FromSeconds(10)), "the frame loop and the worker wait for each other");
        Assert.Equal(1, seenAfterSend);
        Assert.Equal(stepper, ranOn);
        // A failure reaches the sender wrapped: the outer exception is an
        // InvalidOperationException and the thrown one is its InnerException. The original passed
        // on unwrapped would have no inner exception and fail here.
        if (fails)
            Assert.Equal("sent call failed", Assert.IsType<InvalidOperationException>(thrown).InnerException?.Message);
        else
            Assert.Null(thrown);
        // Holds for the failing case too: the error belongs to the caller of Send and is not
        // logged as well.
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void A_failing_operation_is_logged_and_confined()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var other = 0;
        async Task Failing()
        {
            await e.Tasks.NextFrame();
            throw new InvalidOperationException("task failed");
        }

        async Task FailingOnWorker()
        {
            await e.Tasks.ToWorkerThread();
            throw new InvalidOperationException("worker failed");
        }

        async Task Counting()
        {
            for (var i = 0; i < 3; i++)
            {
                await e.Tasks.NextFrame();
                other++;
            }
        }

        e.Tasks.Run(Failing, "failing");
        e.Tasks.Run(FailingOnWorker, "worker");
        e.Tasks.Run(Counting, "counting");
        // This one throws before it returns any Task, so Run has to guard the call itself and not
        // only the awaited result.
        e.Tasks.Run(() => throw new InvalidOperationException("sync failed"), "sync");
        // Counting needs three frames, and the fourth leaves room to spare, so a lower count means
        // a neighbour's failure stopped it.
        t.Frames(4);

        Assert.Equal(3, other);
        Assert.Contains("[Error] task failed (in failing)", t.Lines);

        // The worker's failure is logged on the worker's thread, whenever the pool gets to it.
        Assert.True(t.FramesUntilLogged("[Error] worker failed (in worker)", TimeSpan.FromSeconds(30)), string.Join('\n', t.Lines));
        Assert.Contains("[Error] sync failed (in sync)", t.Lines);
        // Counted only after the wait above, because the worker's line may arrive late. One error
        // for each failing operation makes three.
        Assert.Equal(3, t.Errors.Count());
    }

    [Fact]
    public void Delays_asked_for_from_many_worker_threads_at_once_all_end()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var ended = new System.Collections.Concurrent.ConcurrentBag<double>();
        async Task Operation()
        {
            await e.Tasks.ToWorkerThread();
            // Read on the worker before the delay is asked for, so the measured wait can include
            // time spent asking but does not start late.
            var asked = e.Clock.RealTimeAsDouble;
            await e.Tasks.Delay(0.05f);
            ended.Add(e.Clock.RealTimeAsDouble - asked);
        }

        for (var i = 0; i < 200; i++)
            e.Tasks.Run(Operation, "delay");
        // Ends as soon as all 200 have finished, or after 500 frames. A delay lost when many
        // threads register at once leaves the count short, and the assert below fails instead of
        // the loop running on.
        for (var frame = 0; frame < 500 && ended.Count < 200; frame++)
        {
            t.Frames(1);
            Thread.Sleep(1);
        }

        Assert.Equal(200, ended.Count);
        // The floor of 0.04 s lies a little under the 0.05 s asked for, so small clock differences
        // pass but a delay that ends at once does not.
        Assert.All(ended, waited => Assert.True(waited >= 0.04, $"waited {waited} s"));
        Assert.Empty(t.Errors);
    }
}
