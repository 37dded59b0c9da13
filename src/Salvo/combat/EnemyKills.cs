using System.Numerics;
using HostEngine;
using HostEngine.Rendering;

namespace Salvo.Combat;

/// <summary>
/// The kills of one engine's run, raised once at each kill after its coin is added and before
/// the spawner counts it. Whoever cares about a kill (the statistics, the rising coin, the combo
/// sound, the bot) listens here rather than working it out again from health or coins.
/// </summary>
public sealed class EnemyKills
{
    /// <summary>The enemy killed, and the rocket whose blast killed it (none when killed otherwise).</summary>
    public event Action<Enemy, Rocket?>? Killed;

    /// <summary>
    /// Once per blast, after its whole splash: the rocket and how many of the kills between were
    /// its own (0 when it killed nothing). The combo text shows it.
    /// </summary>
    public event Action<Rocket, int>? Blasted;

    public static EnemyKills Of(Engine engine) => engine.Services.Get<EnemyKills>();

    /// <summary>Where on the screen a kill is shown: a little over the enemy's feet; false when behind the camera.</summary>
    public static bool ScreenPointOf(Camera? camera, Enemy enemy, out Vector2 point)
    {
        point = default;
        if (camera is null)
            return false;
        var p = camera.WorldToScreenPoint(enemy.Transform.Position + new Vector3(0f, 1f, 0f));
        if (!(p.Z > 0f))
            return false;
        point = new Vector2(p.X, p.Y);
        return true;
    }

    internal void Raise(Enemy enemy, Rocket? rocket) => Killed?.Invoke(enemy, rocket);

    internal void RaiseBlast(Rocket rocket, int kills) => Blasted?.Invoke(rocket, kills);
}
