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
