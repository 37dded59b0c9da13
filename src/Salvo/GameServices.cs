using HostEngine;

/// <summary>Run-wide services of the game that sit beside the engine.</summary>
internal static class GameServices
{
    public static DataFolder? DataFolder { get; set; }

    public static void StartAutoplay(Engine engine) => _ = engine;
}
