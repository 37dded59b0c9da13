using HostEngine;

/// <summary>Who plays a run by itself.</summary>
public enum AutoplayPlayer
{
    /// <summary>The built-in bot: aims until the launcher is on the enemy, then steers the rocket onto it.</summary>
    Bot,

    /// <summary>A first-time player: slow to react, a few degrees off, and it never steers.</summary>
    Novice,
}

/// <summary>Run-wide services of the game that sit beside the engine.</summary>
internal static class GameServices
{
    /// <summary>Hands the pointer to the built-in bot, or to <paramref name="player"/>, for the rest of the run.</summary>
    public static void StartAutoplay(Engine engine, AutoplayPlayer player = AutoplayPlayer.Bot)
    {
        if (player == AutoplayPlayer.Novice)
        {
            engine.Input.Source = new NovicePlayer(engine);
            engine.Log.Info("Autoplay: the novice player is playing.");
            return;
        }

        engine.Input.Source = new AutoplayBot(engine);
        engine.Log.Info("Autoplay: the built-in bot is playing.");
    }
}
