namespace Salvo.Autoplay;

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
