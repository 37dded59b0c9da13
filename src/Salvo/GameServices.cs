using HostEngine;
using Salvo.Autoplay;
using Salvo.Combat;
using Salvo.Run;
using Salvo.Shop;
using Salvo.Progress;
using Salvo.Levels;

namespace Salvo;

/// <summary>Run-wide services of the game that sit beside the engine.</summary>
internal static class GameServices
{
    /// <summary>
    /// The run's services, each made once with what it uses, in the order they need one another;
    /// nothing else registers one, and a service asked for that is not here fails loudly. Runs
    /// once the content has been checked and before the first frame: the shop's record is checked
    /// as its store is made, before that frame writes the preferences back, so a damaged record is
    /// copied aside as it was read.
    /// </summary>
    public static void Compose(Engine engine)
    {
        var services = engine.Services;
        services.Add(new GameRunSettings());
        services.Add(new PlayedLevel());
        var kills = services.Add(new EnemyKills());
        services.Add(new EnemyHits());
        services.Add(new Explosions());
        services.Add(new LevelStars());
        services.Add(new LevelUps());
        var summary = services.Add(new RunSummary(engine.Tasks));
        kills.Killed += (_, _) => summary.Killed();
        summary.FollowFromStart();
        var shop = services.Add(new ShopStore(engine.Prefs, engine.Log, ShopSettings.Of(engine.Content)));

        // What the shop sold reaches the launcher and its rockets as their loadout.
        var upgrades = services.Add(new ShopUpgrades(shop, engine.Content));
        services.Add(new Loadouts { Source = upgrades });
    }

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
