using HostEngine;

namespace Orrery.Miscellaneous;

/// <summary>Readies an engine for the framework: its types become nameable in content files.</summary>
public static class OrreryRuntime
{
    /// <summary>
    /// Registers the framework's assembly, then the game's, with the engine's content types, and
    /// the framework's run-wide flags with its services, and clears the run-wide start state so
    /// that a new engine in the same process starts afresh.
    /// </summary>
    public static void Attach(Engine engine, params System.Reflection.Assembly[] gameAssemblies)
    {
        RegisterTypes(engine, gameAssemblies);
        GameStartPoint.ResetRunState();
        PlayModeController.ResetRunState();
        ObjectsPool.ResetRunState();
    }

    /// <summary>
    /// Registers the framework's assembly, then the game's, with the engine's content types, and
    /// the framework's run flags with its services, and nothing more: an engine that only reads
    /// content (a tool, a check of the files) leaves the run-wide start state of a game running in
    /// the same process as it is.
    /// </summary>
    public static void RegisterTypes(Engine engine, params System.Reflection.Assembly[] gameAssemblies)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(gameAssemblies);
        engine.Content.RegisterAssembly(typeof(OrreryRuntime).Assembly);
        foreach (var asm in gameAssemblies)
            engine.Content.RegisterAssembly(asm);
        engine.Services.Add(new OrreryRunFlags());
    }
}
