using HostEngine;
using Orrery.Systems.Debugging;

namespace Salvo.Run;

/// <summary>
/// Whether the framework's own lines ("DEBUG : ..." and its systems' start-up lines) reach the
/// log. The shipped debug settings keep them off, so that a run's log is the game's own lines;
/// <c>--verbose</c> turns them on over whatever the settings say, from the start and again after
/// every reading of changed content, which replaces the settings with the file's.
/// </summary>
internal static class FrameworkMessages
{
    public static void Follow(Engine engine)
    {
        if (engine.Verbose && engine.Content.LoadSettings(DebugSettings.ResourcePathOf) is DebugSettings settings)
            settings.enableOrreryMessages = true;
    }
}
