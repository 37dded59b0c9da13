namespace HostEngine.Tests;

/// <summary>
/// The running engine as the framework's lookups find it: the one built (or handed over) in the
/// flow of control that asks, also from work that flow started; an engine built beside it in
/// the same process, on another thread, stays that thread's own.
/// </summary>
public class RunningEngineTests
{
    /// <summary>Runs <paramref name="body"/> on a thread of its own and hands back what it returned.</summary>
    private static T OnThreadOfItsOwn<T>(Func<T> body)
    {
        T result = default!;
        Exception? fault = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = body();
            }
            catch (Exception ex)
            {
                fault = ex;
            }
        });
        thread.Start();
        thread.Join();
        if (fault is not null)
            throw new InvalidOperationException("the other thread failed", fault);
        return result;
    }

    [Fact]
    public void An_engine_built_and_ended_on_another_thread_leaves_this_threads_engine_running_here()
    {
        using var t = new TestEngine();
        Assert.Same(t.Engine, Engine.Current);

        var (seenThere, afterEnd) = OnThreadOfItsOwn(() =>
        {
            var other = new TestEngine();
            var seen = Engine.Current == other.Engine;
            other.Dispose();
            return (seen, Engine.Current);
        });

        Assert.True(seenThere, "the other thread's engine was not running there");
        Assert.Null(afterEnd);
        Assert.Same(t.Engine, Engine.Current);
    }

    [Fact]
    public void Work_started_from_the_engines_flow_sees_it_and_its_end_clears_it()
    {
        var t = new TestEngine();
        Assert.Same(t.Engine, OnThreadOfItsOwn(() => Engine.Current));
        using (var seen = new ManualResetEventSlim())
        {
            Engine? onPool = null;
            ThreadPool.QueueUserWorkItem(_ =>
            {
                onPool = Engine.Current;
                seen.Set();
            });
            Assert.True(seen.Wait(TimeSpan.FromSeconds(30)), "the queued work never ran");
            Assert.Same(t.Engine, onPool);
        }

        t.Dispose();
        Assert.Null(Engine.Current);
    }

    [Fact]
    public void An_engine_built_on_another_thread_runs_where_it_is_handed_over()
    {
        var built = OnThreadOfItsOwn(() => new TestEngine());
        try
        {
            Assert.Null(Engine.Current);
            built.Engine.RunOnThisThread();
            Assert.Same(built.Engine, Engine.Current);
        }
        finally
        {
            built.Dispose();
        }

        Assert.Null(Engine.Current);
    }
}
