using System.Runtime.CompilerServices;
using HostEngine.Core;

namespace HostEngine.Tasks;

/// <summary>
/// The asynchronous-task facility: continue on a worker thread, continue on the main thread at
/// the next frame, and timer delays that resume on the main thread.
/// </summary>
public sealed class EngineTasks
{
    private readonly MainThreadContext _context;
    private readonly GameClock _clock;
    private readonly IErrorSink _errors;
    // Delay may be called from a worker thread of the task pool: the timer list is locked.
    private readonly List<(double Due, TaskCompletionSource Source)> _timers = new();
    private readonly List<TaskCompletionSource> _due = new();

    internal EngineTasks(MainThreadContext context, GameClock clock, IErrorSink errors)
    {
        _context = context;
        _clock = clock;
        _errors = errors;
    }

    /// <summary>Awaiting this continues on a worker thread of the task pool.</summary>
    public WorkerAwaitable ToWorkerThread() => new(_context);

    /// <summary>Awaiting this continues on the main thread at the next frame's update.</summary>
    public NextFrameAwaitable NextFrame() => new(_context);

    /// <summary>Completes on the main thread on the first frame at or after this many seconds of real time.</summary>
    public Task Delay(float seconds)
    {
        var source = new TaskCompletionSource();
        var due = _clock.RealTimeAsDouble + seconds - GameClock.WaitTolerance;
        lock (_timers)
            _timers.Add((due, source));
        return source.Task;
    }

    /// <summary>Runs an asynchronous operation from the main thread; its failure is logged, not lost.</summary>
    public void Run(Func<Task> operation, string what)
    {
        Task task;
        try
        {
            task = operation();
        }
        catch (Exception ex)
        {
            _errors.ReportError(ex, what);
            return;
        }

        Observe(task, what);
    }

    /// <summary>Logs the failure of a task when it ends.</summary>
    public void Observe(Task task, string what)
    {
        if (task.IsCompleted)
        {
            if (task.IsFaulted)
                _errors.ReportError(task.Exception!.InnerException ?? task.Exception, what);
            return;
        }

        task.ContinueWith(
            t =>
            {
                if (t.IsFaulted)
                    _errors.ReportError(t.Exception!.InnerException ?? t.Exception, what);
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    internal void FireTimers()
    {
        var now = _clock.RealTimeAsDouble;
        lock (_timers)
        {
            for (var i = 0; i < _timers.Count; i++)
            {
                if (_timers[i].Due <= now)
                {
                    _due.Add(_timers[i].Source);
                    _timers.RemoveAt(i--);
                }
            }
        }

        // Completed outside the lock: a continuation that runs at once may ask for another delay.
        for (var i = 0; i < _due.Count; i++)
            _due[i].TrySetResult();
        _due.Clear();
    }

    internal void Clear()
    {
        lock (_timers)
            _timers.Clear();
    }

    public readonly struct WorkerAwaitable
    {
        private readonly MainThreadContext _context;

        internal WorkerAwaitable(MainThreadContext context)
        {
            _context = context;
        }

        public WorkerAwaiter GetAwaiter() => new(_context);
    }

    public readonly struct WorkerAwaiter : INotifyCompletion
    {
        private readonly MainThreadContext _context;

        internal WorkerAwaiter(MainThreadContext context)
        {
            _context = context;
        }

        public bool IsCompleted => false;

        public void OnCompleted(Action continuation)
        {
            var context = _context;
            context.WorkerStarted();
            ThreadPool.UnsafeQueueUserWorkItem(
                _ =>
                {
                    var previous = SynchronizationContext.Current;
                    SynchronizationContext.SetSynchronizationContext(null);
                    try
                    {
                        continuation();
                    }
                    finally
                    {
                        SynchronizationContext.SetSynchronizationContext(previous);
                        context.WorkerFinished();
                    }
                },
                null);
        }

        public void GetResult()
        {
        }
    }

    public readonly struct NextFrameAwaitable
    {
        private readonly MainThreadContext _context;

        internal NextFrameAwaitable(MainThreadContext context)
        {
            _context = context;
        }

        public NextFrameAwaiter GetAwaiter() => new(_context);
    }

    public readonly struct NextFrameAwaiter : INotifyCompletion
    {
        private readonly MainThreadContext _context;

        internal NextFrameAwaiter(MainThreadContext context)
        {
            _context = context;
        }

        public bool IsCompleted => false;

        public void OnCompleted(Action continuation) => _context.PostNextFrame(continuation);

        public void GetResult()
        {
        }
    }
}
