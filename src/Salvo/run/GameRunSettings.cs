using HostEngine;

namespace Salvo.Run;

/// <summary>
/// What the run is, decided once at its start by whoever starts it and read by the game: the
/// run's own facts, one per engine, so that a test can start a run of any kind in-process.
/// </summary>
public sealed class GameRunSettings
{
    /// <summary>
    /// Someone is at the controls (a window, the bot, a replayed recording): each level waits for
    /// the first tap before its game time runs. Off, the level runs from its first frame, as the
    /// unattended runs of the tests and benchmarks measure it.
    /// </summary>
    public bool WaitsForPlayer { get; set; }

    /// <summary>The run was started at a chosen level (--level): the first screen is that level, not the map.</summary>
    public bool StartsInLevel { get; set; }

    public static GameRunSettings Of(Engine engine) => engine.Services.Get<GameRunSettings>();
}
