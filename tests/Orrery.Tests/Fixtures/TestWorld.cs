/*
 * Gives tests a disposable engine with the framework attached, together with helpers that add
 * components, step frames and wait for tasks. Log lines are stored with their level under a lock,
 * and the readers work on copies. StartEvents and StartResources return systems that are already
 * initialised, and Await turns a task's failure into a failure of the test.
 */
using HostEngine;
using HostEngine.Core;
using HostEngine.Logging;
using HostEngine.Storage;
using Orrery.Miscellaneous;
using Orrery.Systems.Debugging;
using Orrery.Systems.GlobalEvents;
using Orrery.Systems.Resources;

namespace Orrery.Tests;

/// <summary>
/// A fresh engine with the framework attached, debug settings made in code and every log line
/// kept. With <c>withTestKinds</c> the test assembly is registered like a game's, so its
/// resource kinds are found.
/// </summary>
internal sealed class TestWorld : IDisposable
{
    private readonly List<(LogLevel Level, string Text)> _lines = new();

    public TestWorld(bool messages = false, bool withTestKinds = true, PreferenceStore? prefs = null, string? contentRoot = null)
    {
        var log = new Log { Console = null };
        log.Written += (level, text) =>
        {
            // Taken for writing, reading and clearing alike, so that a message logged from another
            // thread can't change the list while it is being copied.
            lock (_lines)
                _lines.Add((level, text));
        };
        Engine = new Engine(new EngineOptions { Log = log, Prefs = prefs, ContentRoot = contentRoot });
        if (withTestKinds)
            OrreryRuntime.Attach(Engine, typeof(TestWorld).Assembly);
        else
            OrreryRuntime.Attach(Engine);
        // Kept in a property, so that a test can change the settings after the engine has been
        // built.
        Debug = new DebugSettings { enableOrreryMessages = messages };
        Engine.Content.AddSettings("Settings/DebugSettings", Debug);
    }

    public Engine Engine { get; }

    public DebugSettings Debug { get; }

    public PreferenceStore Prefs => Engine.Prefs;

    public List<(LogLevel Level, string Text)> Lines
    {
        get
        {
            // Returns a snapshot: lines logged later don't appear in a list that was already
            // fetched.
            lock (_lines)
                return new(_lines);
        }
    }

    public List<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    public List<string> Warnings => Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text).ToList();

    public List<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Text).ToList();

    public void ClearLines()
    {
        lock (_lines)
            _lines.Clear();
    }

    public T Add<T>()
        where T : Component, new() => new SceneObject(Engine, typeof(T).Name).AddComponent<T>();

    /// <summary>Steps frames until the task is over, then hands back its result or its failure.</summary>
    public void Await(Task task)
    {
        // Steps at most 120 frames of 1/60 s, 2 seconds of engine time; a task that is already
        // complete costs none.
        for (var i = 0; i < 120 && !task.IsCompleted; i++)
            Engine.Step(1f / 60f);
        Assert.True(task.IsCompleted, "the task did not finish within 120 frames");
        // Rethrows the task's own exception, where Wait would wrap it in an AggregateException.
        task.GetAwaiter().GetResult();
    }

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++)
            Engine.Step(1f / 60f);
    }

    public GlobalEventsSystem StartEvents()
    {
        var events = Add<GlobalEventsSystem>();
        // Steps the engine until initialisation is done, so the caller must not count frames from
        // before this call.
        Await(events.InitializeAsync());
        return events;
    }

    public ResourcesSystem StartResources()
    {
        var resources = Add<ResourcesSystem>();
        Await(resources.InitializeAsync());
        return resources;
    }

    public void Dispose() => Engine.Dispose();
}
