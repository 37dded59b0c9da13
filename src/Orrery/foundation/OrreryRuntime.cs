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
        ArgumentNullException.ThrowIfNull(engine);
        engine.Content.RegisterAssembly(typeof(OrreryRuntime).Assembly);
        foreach (var asm in gameAssemblies)
            engine.Content.RegisterAssembly(asm);
        engine.Services.Add(new OrreryRunFlags());
        GameStartPoint.ResetRunState();
        PlayModeController.ResetRunState();
        ObjectsPool.ResetRunState();
    }
}
