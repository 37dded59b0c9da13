using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Rendering;

namespace Salvo.Combat;

/// <summary>
/// Shakes the drawn view when something explodes: hard for a blast close to the camera, faintly
/// for a far one, dying out within <c>_duration</c> seconds of game time, and not at all while
/// the game stands still. It moves only the camera's <see cref="Camera.ViewShift"/>, never its
/// transform, so the follow camera, aiming rays and the play never see it. Its wobble comes from
/// a stream of its own seeded from the engine's seed: the same run shakes the same way, and the
/// game's own random numbers are left as they were.
/// </summary>
[RequireComponent(typeof(Camera))]
public sealed class CameraShake : Behaviour
{
    /// <summary>Largest shift of the view, in world units, for a blast at <c>_near</c> or closer.</summary>
    [Authored]
    [ContentRange(0, 10)]
    private float _strength = 0.45f;

    /// <summary>Within this distance a blast shakes at full strength.</summary>
    [Authored]
    [ContentRange(0, 1000)]
    private float _near = 6f;

    /// <summary>At this distance and beyond a blast does not shake the view.</summary>
    [Authored]
    [ContentRange(0.01, 10000)]
    private float _reach = 45f;

    [Authored]
    [ContentRange(0.01, 10)]
    private float _duration = 0.4f;

    /// <summary>Wobbles per second.</summary>
    [Authored]
    [ContentRange(0, 100)]
    private float _frequency = 22f;

    private Camera? _camera;
    private Explosions? _explosions;
    private float _amplitude;
    private float _age;
    private float _phaseX;
    private float _phaseY;
    private uint _random;

    /// <summary>The view's shift now, in world units.</summary>
    public Vector3 Offset => _camera?.ViewShift ?? Vector3.Zero;

    /// <summary>How strong the shake is now, before its wobble: 0 once it has died out.</summary>
    public float Amplitude => _amplitude * Envelope(_age);

    /// <summary>How strongly a blast <paramref name="distance"/> units from the camera shakes it, 0 to <c>_strength</c>.</summary>
    public float StrengthAt(float distance)
    {
        if (!(distance > _near))
            return _strength;
        if (distance >= _reach)
            return 0f;
        var k = (_reach - distance) / MathF.Max(1e-3f, _reach - _near);
        return _strength * k * k;
    }

    /// <summary>Starts a shake for a blast at <paramref name="at"/>, unless a stronger one is still going.</summary>
    public void Shake(Vector3 at)
    {
        var strength = StrengthAt(Vector3.Distance(at, Transform.Position));
        if (strength <= 0f || strength < Amplitude)
            return;
        _amplitude = strength;
        _age = 0f;
        _phaseX = 6.2831855f * Next();
        _phaseY = 6.2831855f * Next();
    }

    protected override void OnCreated()
    {
        _camera = GetComponent<Camera>();
        var seed = (uint)(Engine.Options.Seed ?? 0);
        _random = (seed * 2654435761u) ^ 0x5EA5C0DEu | 1u;
        _explosions = Explosions.Of(Engine);
        _explosions.Exploded += Shake;
    }

    protected override void OnDestroyed()
    {
        if (_explosions is not null)
            _explosions.Exploded -= Shake;
        _explosions = null;
        if (_camera is not null)
            _camera.ViewShift = Vector3.Zero;
    }

    protected override void OnDisabled()
    {
        if (_camera is not null)
            _camera.ViewShift = Vector3.Zero;
    }

    protected override void OnFrame()
    {
        if (_camera is null)
            return;
        var dt = Clock.FrameDeltaTime;
        // Paused: the view holds still where the camera is; what is left of the shake waits.
        if (!(dt > 0f) || _amplitude <= 0f)
        {
            _camera.ViewShift = Vector3.Zero;
            return;
        }

        _age += dt;
        var a = Amplitude;
        if (a <= 0f)
        {
            _amplitude = 0f;
            _camera.ViewShift = Vector3.Zero;
            return;
        }

        // Two wobbles a little apart in pace, so the view does not swing along one line.
        var w = 6.2831855f * _frequency * _age;
        var t = Transform;
        _camera.ViewShift = (t.Right * MathF.Sin(w + _phaseX) + t.Up * (0.8f * MathF.Sin(1.37f * w + _phaseY))) * a;
    }

    /// <summary>From 1 at the blast to 0 at <c>_duration</c>, falling fast at first.</summary>
    private float Envelope(float age)
    {
        var left = 1f - age / _duration;
        return left <= 0f ? 0f : left * left;
    }

    private float Next()
    {
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        return (_random >> 8) * (1f / 16777216f);
    }
}
