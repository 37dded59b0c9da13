using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Physics;
using HostEngine.Rendering;

namespace Salvo.Combat;

/// <summary>
/// A blast's shock wave on the ground: a flat ring that runs out from <c>_startRadius</c> to
/// <c>_endRadius</c> over <c>_duration</c> seconds of game time, fading as it goes, and then
/// removes itself. It leaves its blast at once and lies on the first fixed surface under it, so
/// the fireball's swell does not stretch it and a blast on an enemy's chest still rings the
/// ground at its feet.
/// </summary>
[RequireComponent(typeof(ShapeRenderer))]
public sealed class ShockRing : Behaviour
{
    /// <summary>How far down the ground is looked for; past it the ring stays where the blast was.</summary>
    private const float GroundSearch = 30f;

    [Authored]
    [ContentRange(0, 100)]
    private float _startRadius = 0.4f;

    [Authored]
    [ContentRange(0.01, 100)]
    private float _endRadius = 4.5f;

    [Authored]
    [ContentRange(0.01, 10)]
    private float _duration = 0.55f;

    private readonly List<Collider> _passed = new();
    private ShapeRenderer? _shape;
    private float _alpha;
    private float _age;

    /// <summary>The ring's outer radius now.</summary>
    public float Radius => _shape?.Radius ?? 0f;

    public float Duration => _duration;

    /// <summary>The radius the ring grows to.</summary>
    public float EndRadius => _endRadius;

    /// <summary>Grows the ring's reach with a wider blast than the one it was made for.</summary>
    public void Widen(float factor)
    {
        if (factor > 0f && float.IsFinite(factor))
            _endRadius *= factor;
    }

    protected override void OnCreated()
    {
        _shape = GetComponent<ShapeRenderer>();
        if (_shape is not null)
        {
            _shape.Shape = ShapeKind.Ring;
            _shape.Radius = _startRadius;
            _alpha = _shape.Color.A;
        }
    }

    protected override void OnFirstFrame()
    {
        Transform.SetParent(null, keepWorldPose: true);
        Transform.Rotation = Quaternion.Identity;
        Transform.LocalScale = Vector3.One;
        if (FindGround(Transform.Position, out var ground))
            Transform.Position = ground;
        SceneObject.Destroy(SceneObject, _duration);
    }

    protected override void OnFrame()
    {
        if (_shape is null)
            return;
        _age += Clock.FrameDeltaTime;
        var t = Math.Clamp(_age / _duration, 0f, 1f);
        // Out fast and slowing, as a wave spends itself.
        var run = 1f - (1f - t) * (1f - t);
        _shape.Radius = _startRadius + (_endRadius - _startRadius) * run;
        _shape.Color = _shape.Color with { A = _alpha * (1f - t) };
    }

    /// <summary>
    /// The first fixed surface below. Enemies and their tossed parts are looked through: each one
    /// the ray meets is passed over for the next cast (the ray may start inside one), and every
    /// collider is as it was before the call returns.
    /// </summary>
    private bool FindGround(Vector3 from, out Vector3 ground)
    {
        var origin = from + new Vector3(0f, 0.05f, 0f);
        var found = false;
        ground = from;
        try
        {
            for (var tries = 0; tries < 8; tries++)
            {
                if (!Engine.Physics.Raycast(origin, -Vector3.UnitY, GroundSearch, out var hit))
                    break;
                var c = hit.Collider;
                if (c.GetComponent<Rigidbody>() is null && c.GetComponent<Enemy>() is null && !c.IsTrigger)
                {
                    ground = hit.Point;
                    found = true;
                    break;
                }

                c.IgnoreRaycast = true;
                _passed.Add(c);
            }
        }
        finally
        {
            foreach (var c in _passed)
                c.IgnoreRaycast = false;
            _passed.Clear();
        }

        return found;
    }
}
