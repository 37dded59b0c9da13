using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;

namespace Salvo.Combat;

/// <summary>
/// A bar over a tough enemy's head that shortens with every blow it takes, so the player sees
/// how much is left; it goes with the enemy's death.
/// </summary>
[RequireComponent(typeof(Enemy))]
public sealed class EnemyHealthBar : Behaviour
{
    /// <summary>The bar drawn at full length; it is scaled along its own x from the left.</summary>
    [Authored]
    private SceneObject? _bar = null;

    private Enemy? _enemy;
    private EnemyHits? _hits;
    private int _full;
    private Vector3 _fullScale = Vector3.One;
    private Vector3 _fullPosition;
    private float _width = 1f;

    /// <summary>What is left of the bar, 1 at full health and 0 at death.</summary>
    public float Fill { get; private set; } = 1f;

    protected override void OnCreated()
    {
        _enemy = GetComponent<Enemy>();
        _hits = EnemyHits.Of(Engine);
        _hits.Hit += OnHit;
    }

    protected override void OnFirstFrame()
    {
        _full = Math.Max(1, _enemy!.Health);
        if (Alive.Is(_bar))
        {
            _fullScale = _bar!.Transform.LocalScale;
            _fullPosition = _bar.Transform.LocalPosition;
            var shape = _bar.GetComponent<HostEngine.Rendering.ShapeRenderer>();
            _width = shape is not null ? shape.Size.X : 1f;
        }
    }

    protected override void OnDestroyed()
    {
        if (_hits is not null)
            _hits.Hit -= OnHit;
        _hits = null;
    }

    private void OnHit(Enemy enemy, Rocket? rocket)
    {
        if (enemy != _enemy || _full == 0)
            return;
        Fill = Math.Clamp((float)enemy.Health / _full, 0f, 1f);
        if (!Alive.Is(_bar))
            return;
        if (Fill <= 0f)
        {
            _bar!.SetActive(false);
            return;
        }

        // Shortened from the right end: the left end stays where it was.
        var t = _bar!.Transform;
        t.LocalScale = _fullScale with { X = _fullScale.X * Fill };
        t.LocalPosition = _fullPosition - new Vector3(0.5f * _width * _fullScale.X * (1f - Fill), 0f, 0f);
    }
}
