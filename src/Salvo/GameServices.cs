using HostEngine;
using Salvo.Autoplay;

namespace Salvo;

/// <summary>Run-wide services of the game that sit beside the engine.</summary>
internal static class GameServices
{
    /// <summary>Hands the pointer to the built-in bot, or to <paramref name="player"/>, for the rest of the run.</summary>
    public static void StartAutoplay(Engine engine, AutoplayPlayer player = AutoplayPlayer.Bot)
    {
        switch (player)
        {
            case AutoplayPlayer.Novice:
                engine.Input.Source = new NovicePlayer(engine);
                engine.Log.Info("Autoplay: the novice player is playing.");
                return;
            case AutoplayPlayer.Steering or AutoplayPlayer.Practised:
                var traits = player == AutoplayPlayer.Steering ? SteeringTraits.Steering : SteeringTraits.Practised;
                engine.Input.Source = new SteeringPlayer(engine, traits);
                engine.Log.Info($"Autoplay: the {traits.Name} is playing.");
                return;
        }

        engine.Input.Source = new AutoplayBot(engine);
        engine.Log.Info("Autoplay: the built-in bot is playing.");
    }
}
