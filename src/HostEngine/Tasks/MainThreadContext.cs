using System.Collections.Concurrent;
using HostEngine.Core;

namespace HostEngine.Tasks;

/// <summary>
/// The main thread's synchronisation context. Continuations posted to it run when the frame
/// loop pumps it, once a frame; what is posted during a pump waits for the next frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly GameClock _clock;
    private readonly IErrorSink _errors;

    // Main-thread awaits of the next frame, stamped with the frame they were made in: one made
    // before this frame's pump (in a first-frame or physics call) must still wait a whole frame.
    private readonly List<(Action Continuation, int Frame)> _nextFrame = new();
    private readonly ConcurrentQueue<SentCall> _sent = new();
    private int _workersInFlight;

    internal MainThreadContext(GameClock clock, IErrorSink errors)
    {
        _clock = clock;
        _errors = errors;
    }

    public int MainThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    public bool IsMainThread => Environment.CurrentManagedThreadId == MainThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        // Sent calls have a queue of their own that the pump also serves while it waits for the
        // workers: a worker blocked in Send is a worker the pump would otherwise wait for forever.
        using var call = new SentCall(d, state);
        _sent.Enqueue(call);
        call.Done.Wait();
        if (call.Failure is not null)
            throw new InvalidOperationException("A call sent to the main thread failed.", call.Failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs <paramref name="continuation"/> on the main thread in the pump of a later frame than this one.</summary>
    internal void PostNextFrame(Action continuation)
    {
        if (!IsMainThread)
        {
            Post(static s => ((Action)s!)(), continuation);
            return;
        }

        _nextFrame.Add((continuation, _clock.FrameCount));
    }

    internal void WorkerStarted() => Interlocked.Increment(ref _workersInFlight);

    internal void WorkerFinished() => Interlocked.Decrement(ref _workersInFlight);

    /// <summary>
    /// Runs what was posted before this call. Work handed to worker threads is let finish first,
    /// so a run gives the same frame-by-frame result every time.
    /// </summary>
    internal void Pump()
    {
        var spinner = default(SpinWait);
        RunSentCalls();
        while (Volatile.Read(ref _workersInFlight) > 0)
        {
            RunSentCalls();
            spinner.SpinOnce();
        }

        RunSentCalls();

        var frame = _clock.FrameCount;
        var due = 0;
        while (due < _nextFrame.Count && _nextFrame[due].Frame < frame)
            due++;
        for (var i = 0; i < due; i++)
        {
            try
            {
                _nextFrame[i].Continuation();
            }
            catch (Exception ex)
            {
                _errors.ReportError(ex, "an asynchronous step");
            }
        }

        _nextFrame.RemoveRange(0, due);

        var count = _queue.Count;
        for (var i = 0; i < count && _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                _errors.ReportError(ex, "an asynchronous step");
            }
        }
    }

    private void RunSentCalls()
    {
        while (_sent.TryDequeue(out var call))
        {
            try
            {
                call.Callback(call.State);
            }
            catch (Exception ex)
            {
                call.Failure = ex;
            }
            finally
            {
                call.Done.Set();
            }
        }
    }

    private sealed class SentCall : IDisposable
    {
        public SentCall(SendOrPostCallback callback, object? state)
        {
            Callback = callback;
            State = state;
        }

        public SendOrPostCallback Callback { get; }

        public object? State { get; }

        public ManualResetEventSlim Done { get; } = new();

        public Exception? Failure { get; set; }

        public void Dispose() => Done.Dispose();
    }
}
