using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Rendering;

namespace Salvo.Combat;

/// <summary>
/// Flashes an enemy's shapes when a blast hurts it and it lives on: they turn to <c>_color</c>
/// and fade back over <c>_duration</c> seconds of game time. A blow that kills shows no flash
/// (the ragdoll and the coin tell that story), and a flash still going when the enemy dies is
/// put out at once.
/// </summary>
[RequireComponent(typeof(Enemy))]
public sealed class HitFlash : Behaviour
{
    [Authored]
    private UiColor _color = new(1f, 0.93f, 0.9f);

    [Authored]
    [ContentRange(0.01, 5)]
    private float _duration = 0.22f;

    /// <summary>How much of the flash colour shows at its start, 0 to 1.</summary>
    [Authored]
    [ContentRange(0, 1)]
    private float _strength = 0.9f;

    private readonly List<ShapeRenderer> _shapes = new();
    private Enemy? _enemy;
    private EnemyHits? _hits;
    private float _left;

    /// <summary>How much of the flash shows now, 0 when none is going.</summary>
    public float Amount => _left <= 0f ? 0f : _strength * (_left / _duration) * (_left / _duration);

    protected override void OnCreated()
    {
        _enemy = GetComponent<Enemy>();
        _hits = EnemyHits.Of(Engine);
        _hits.Hit += OnHit;
    }

    protected override void OnDestroyed()
    {
        if (_hits is not null)
            _hits.Hit -= OnHit;
        _hits = null;
    }

    protected override void OnFrame()
    {
        if (_left <= 0f)
            return;
        _left = MathF.Max(0f, _left - Clock.FrameDeltaTime);
        Apply(Amount);
    }

    private void OnHit(Enemy enemy, Rocket? rocket)
    {
        if (enemy != _enemy || !IsActiveAndEnabled)
            return;
        if (_enemy.Health <= 0)
        {
            _left = 0f;
            Apply(0f);
            return;
        }

        // Gathered at the hit, not before: the shapes are the enemy's parts as they are now.
        _shapes.Clear();
        SceneObject.GetComponentsInChildren(_shapes);
        _left = _duration;
        Apply(Amount);
    }

    private void Apply(float amount)
    {
        var tint = _color with { A = amount };
        for (var i = 0; i < _shapes.Count; i++)
        {
            if (Alive.Is(_shapes[i]))
                _shapes[i].Tint = tint;
        }
    }
}
