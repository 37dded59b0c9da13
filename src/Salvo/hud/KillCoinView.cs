using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Rendering;
using Orrery.Systems.Rewards;
using Salvo.Combat;

namespace Salvo.Hud;

/// <summary>
/// Shows each kill's coin: the coin picture rises from the enemy's point on the screen, toward
/// the coin counter at the top. The coin itself is added by the enemy; this only shows it.
/// </summary>
public sealed class KillCoinView : Behaviour
{
    [Authored]
    private float _duration = 0.8f;

    [Authored]
    private float _scale = 0.6f;

    private EnemyKills? _kills;

    protected override void OnCreated()
    {
        _kills = EnemyKills.Of(Engine);
        _kills.Killed += OnKilled;
    }

    protected override void OnDestroyed()
    {
        if (_kills is not null)
            _kills.Killed -= OnKilled;
        _kills = null;
    }

    private void OnKilled(Enemy enemy, Rocket? rocket)
    {
        if (!IsActiveAndEnabled || !EnemyKills.ScreenPointOf(Engine.Cameras.Main, enemy, out var p))
            return;
        var visual = new DefaultVisualizationReward(RewardType.Coins, Transform, _duration, new Vector3(p.X, p.Y, 0f), _scale);
        StartRoutine(visual.Invoke());
    }
}
