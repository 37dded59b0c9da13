/*
 * Builds an engine with a fixed seed, attaches the framework to it, and keeps the log as prefixed
 * text that tests compare line by line.
 */
using HostEngine;
using HostEngine.Logging;
using Orrery.Miscellaneous;
using Orrery.Systems.Debugging;

namespace Orrery.Tests;

/// <summary>An engine readied for the framework, with its log lines kept and settings given in code.</summary>
internal sealed class OrreryEngine : IDisposable
{
    public OrreryEngine(DebugSettings? debug = null, string? contentRoot = null, bool withDebugSettings = true)
    {
        var log = new Log { Console = null };
        // Subscribed before the engine exists, so that messages from its construction and from
        // Attach are kept as well. Errors and Warnings rely on the level prefix added here.
        log.Written += (level, message) => Lines.Add(Log.Prefix(level) + message);
        Engine = new Engine(new EngineOptions { Log = log, ContentRoot = contentRoot, Seed = 1 });
        OrreryRuntime.Attach(Engine, typeof(OrreryEngine).Assembly);
        // With withDebugSettings false nothing is registered, and a debug argument is ignored.
        if (withDebugSettings)
            Engine.Content.AddSettings("Settings/DebugSettings", debug ?? new DebugSettings());
        Engine.Scenes.Register("Empty", _ => { });
    }

    public Engine Engine { get; }

    public List<string> Lines { get; } = new();

    public IEnumerable<string> Errors => Lines.Where(l => l.StartsWith("[Error] ", StringComparison.Ordinal));

    public IEnumerable<string> Warnings => Lines.Where(l => l.StartsWith("[Warning] ", StringComparison.Ordinal));

    public void Frames(int count, float dt = 0.02f)
    {
        for (var i = 0; i < count; i++)
            Engine.Step(dt);
    }

    public void Dispose() => Engine.Dispose();
}
