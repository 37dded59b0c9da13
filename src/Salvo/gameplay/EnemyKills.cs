using HostEngine;

/// <summary>
/// The kills of one engine's run, raised once at each kill after its coin is added and before
/// the spawner counts it. Whoever cares about a kill (the statistics, the rising coin, the combo
/// sound, the bot) listens here rather than working it out again from health or coins.
/// </summary>
public sealed class EnemyKills
{
    /// <summary>The enemy killed, and the rocket whose blast killed it (none when killed otherwise).</summary>
    public event Action<Enemy, Rocket?>? Killed;

    public static EnemyKills Of(Engine engine) => engine.Services.Get<EnemyKills>();

    internal void Raise(Enemy enemy, Rocket? rocket) => Killed?.Invoke(enemy, rocket);
}
