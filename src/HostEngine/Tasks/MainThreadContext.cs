using System.Collections.Concurrent;

namespace HostEngine;

/// <summary>
/// The main thread's synchronisation context. Continuations posted to it run when the frame
/// loop pumps it, once a frame; what is posted during a pump waits for the next frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly Engine _engine;

    // Main-thread awaits of the next frame, stamped with the frame they were made in: one made
    // before this frame's pump (in a first-frame or physics call) must still wait a whole frame.
    private readonly List<(Action Continuation, int Frame)> _nextFrame = new();
    private int _workersInFlight;

    internal MainThreadContext(Engine engine)
    {
        _engine = engine;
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

        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure is not null)
            throw new InvalidOperationException("A call sent to the main thread failed.", failure);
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

        _nextFrame.Add((continuation, _engine.Clock.FrameCount));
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
        while (Volatile.Read(ref _workersInFlight) > 0)
            spinner.SpinOnce();

        var frame = _engine.Clock.FrameCount;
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
                _engine.ReportError(ex, "an asynchronous step");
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
                _engine.ReportError(ex, "an asynchronous step");
            }
        }
    }
}
