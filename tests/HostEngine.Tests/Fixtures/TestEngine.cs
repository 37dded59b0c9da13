using HostEngine.Logging;
using HostEngine.Storage;

namespace HostEngine.Tests;

/// <summary>An engine built in code whose log lines are kept for the test to read.</summary>
internal sealed class TestEngine : IDisposable
{
    public TestEngine(string? contentRoot = null, PreferenceStore? prefs = null, float fixedDeltaTime = 0.02f)
    {
        var log = new Log { Console = null };
        // Lines may come from a worker thread (a task that fails there): added under the list's lock.
        log.Written += (level, message) =>
        {
            lock (Lines)
                Lines.Add(Log.Prefix(level) + message);
        };
        Engine = new Engine(new EngineOptions { ContentRoot = contentRoot, Log = log, Prefs = prefs, FixedDeltaTime = fixedDeltaTime, Seed = 1 });
    }

    public Engine Engine { get; }

    public List<string> Lines { get; } = new();

    /// <summary>
    /// Evaluated anew on each enumeration, so errors logged later show up.
    /// </summary>
    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("[Error] ", StringComparison.Ordinal));

    /// <summary>Runs frames until <paramref name="line"/> has been logged; false when it has not within <paramref name="patience"/>.</summary>
    public bool FramesUntilLogged(string line, TimeSpan patience)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            lock (Lines)
            {
                if (Lines.Contains(line))
                    return true;
            }

            if (clock.Elapsed > patience)
                return false;
            Frames(1);
            Thread.Sleep(1);
        }
    }

    public void Frames(int count, float dt = 0.02f)
    {
        for (var i = 0; i < count; i++)
            Engine.Step(dt);
    }

    public void Dispose() => Engine.Dispose();
}
