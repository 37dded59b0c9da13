using HostEngine;

/// <summary>Run-wide services of the game that sit beside the engine.</summary>
internal static class GameServices
{
    /// <summary>Hands the pointer to the built-in bot for the rest of the run.</summary>
    public static void StartAutoplay(Engine engine)
    {
        engine.Input.Source = new AutoplayBot(engine);
        engine.Log.Info("Autoplay: the built-in bot is playing.");
    }
}
