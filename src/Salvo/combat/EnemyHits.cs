using HostEngine;

namespace Salvo.Combat;

/// <summary>
/// The hits of one engine's run: raised at each blow an enemy takes, once its health has gone
/// down and, when that killed it, after the whole kill. Effects that answer a hit (the flash on
/// a survivor) listen here; nothing that changes the play does.
/// </summary>
public sealed class EnemyHits
{
    /// <summary>The enemy hit, and the rocket whose blast hit it (none when hit otherwise).</summary>
    public event Action<Enemy, Rocket?>? Hit;

    public static EnemyHits Of(Engine engine) => engine.Services.Get<EnemyHits>();

    internal void Raise(Enemy enemy, Rocket? rocket) => Hit?.Invoke(enemy, rocket);
}
