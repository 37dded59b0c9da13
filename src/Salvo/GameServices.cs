using HostEngine;
using HostEngine.Storage;

/// <summary>Run-wide services of the game that sit beside the engine.</summary>
internal static class GameServices
{
    public static DataFolder? DataFolder { get; set; }

    /// <summary>Hands the pointer to the built-in bot for the rest of the run.</summary>
    public static void StartAutoplay(Engine engine)
    {
        engine.Input.Source = new AutoplayBot(engine);
        engine.Log.Info("Autoplay: the built-in bot is playing.");
    }
}
