using HostEngine;

/// <summary>Who plays a run by itself.</summary>
public enum AutoplayPlayer
{
    /// <summary>The built-in bot: aims until the launcher is on the enemy, then steers the rocket onto it.</summary>
    Bot,

    /// <summary>A first-time player: slow to react, a few degrees off, and it never steers.</summary>
    Novice,

    /// <summary>A player who steers a rocket it sees coming down away from its enemy, late and roughly.</summary>
    Steering,

    /// <summary>A practised player: quick, close, and it steers every rocket from the launch.</summary>
    Practised,
}

/// <summary>The names of the players on the command line and in the measurer's tables.</summary>
public static class AutoplayPlayers
{
    /// <summary>Every player, in the order the help and the tables list them.</summary>
    public static readonly IReadOnlyList<AutoplayPlayer> All = [AutoplayPlayer.Bot, AutoplayPlayer.Novice, AutoplayPlayer.Steering, AutoplayPlayer.Practised];

    /// <summary>The names, as a sentence lists them: "bot, novice, steering or practised".</summary>
    public static string Choices => string.Join(", ", All.Take(All.Count - 1).Select(Name)) + " or " + Name(All[^1]);

    public static string Name(AutoplayPlayer player) => player.ToString().ToLowerInvariant();

    /// <summary>The player of that name (exactly as <see cref="Name"/> gives it), or null.</summary>
    public static AutoplayPlayer? Named(string name)
    {
        foreach (var player in All)
        {
            if (Name(player) == name)
                return player;
        }

        return null;
    }
}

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
        services.Add(new RunSummary(kills, engine.Tasks)).FollowFromStart();
        var shop = services.Add(new ShopStore(engine.Prefs, engine.Log, ShopSettings.Of(engine.Content)));
        services.Add(new ShopUpgrades(shop, engine.Content));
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
