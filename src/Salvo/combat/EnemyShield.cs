using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Rendering;
using Salvo.Sounds;

namespace Salvo.Combat;

/// <summary>
/// A shield carried in front: a blast whose centre lies ahead of the enemy, within
/// <c>_halfAngle</c> degrees of its facing (measured on the ground), glances off it and does no
/// harm, with a flash on the plate. From the side or behind the enemy is hurt as usual, so a
/// straight shot does not kill it and a rocket steered round to its flank does.
/// </summary>
[RequireComponent(typeof(Enemy))]
public sealed class EnemyShield : Behaviour
{
    [Authored]
    [ContentRange(0, 180)]
    private float _halfAngle = 60f;

    /// <summary>The plate drawn in front; its shapes flash when a blast glances off.</summary>
    [Authored]
    private SceneObject? _plate = null;

    [Authored]
    private UiColor _flashColor = new(1f, 0.95f, 0.7f);

    [Authored]
    [ContentRange(0.01, 5)]
    private float _flashTime = 0.3f;

    private readonly List<ShapeRenderer> _shapes = new();
    private float _left;

    /// <summary>How many blasts the shield has turned so far.</summary>
    public int Turned { get; private set; }

    /// <summary>True when a blast centred at <paramref name="point"/> comes from in front, where the shield is.</summary>
    public bool Covers(Vector3 point)
    {
        var to = point - Transform.Position;
        to.Y = 0f;
        var facing = Transform.Forward;
        facing.Y = 0f;
        // A blast right on top of the enemy, or an enemy on its back, has no front to stop it.
        if (to.LengthSquared() < 1e-6f || facing.LengthSquared() < 1e-6f)
            return false;
        var cos = Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(facing));
        return cos >= MathF.Cos(_halfAngle * (MathF.PI / 180f)) - 1e-6f;
    }

    /// <summary>A blast glanced off: the plate flashes and rings.</summary>
    internal void Turn()
    {
        Turned++;
        GameSounds.Play(GameSound.Clank);
        _shapes.Clear();
        if (Alive.Is(_plate))
            _plate!.GetComponentsInChildren(_shapes);
        _left = _flashTime;
        Apply(1f);
    }

    protected override void OnFrame()
    {
        if (_left <= 0f)
            return;
        _left = MathF.Max(0f, _left - Clock.FrameDeltaTime);
        var k = _left / _flashTime;
        Apply(k * k);
    }

    private void Apply(float amount)
    {
        var tint = _flashColor with { A = amount };
        for (var i = 0; i < _shapes.Count; i++)
        {
            if (Alive.Is(_shapes[i]))
                _shapes[i].Tint = tint;
        }
    }
}
