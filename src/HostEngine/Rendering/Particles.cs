using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;

namespace HostEngine.Rendering;

/// <summary>
/// Short-lived specks in world space, for blasts, sparks, smoke and trails: a burst on the first
/// frame, a steady rate, and a number per unit the object moves (a trail behind a moving object).
/// Each speck flies from where it was born, slows by drag, falls or rises by gravity, and goes
/// from its start size and colour to its end ones over its life. The window draws them;
/// <see cref="Stop"/> ends the emission and lets the living ones fade out.
/// Specks draw their randomness from a stream of their own, so effects never shift the game's.
/// </summary>
public sealed class Particles : Behaviour
{
    /// <summary>How many are born on the first frame.</summary>
    [Authored]
    public int Burst;

    [Authored]
    public float PerSecond;

    /// <summary>How many are born per unit the object moves, spread along the way.</summary>
    [Authored]
    public float PerUnit;

    [Authored]
    public float Lifetime = 1f;

    /// <summary>Each speck lives between (1 − this) and 1 times <see cref="Lifetime"/>.</summary>
    [Authored]
    public float LifetimeSpread = 0.3f;

    [Authored]
    public float Speed = 1f;

    /// <summary>Each speck flies between (1 − this) and 1 times <see cref="Speed"/>.</summary>
    [Authored]
    public float SpeedSpread = 0.5f;

    /// <summary>The middle of the cone the specks fly out in, in the object's frame.</summary>
    [Authored]
    public Vector3 Direction = Vector3.UnitY;

    /// <summary>Half the angle of the cone in degrees; 180 sends them every way.</summary>
    [Authored]
    public float Spread = 180f;

    /// <summary>Acceleration in world units per second squared; up for smoke that rises.</summary>
    [Authored]
    public Vector3 Gravity;

    /// <summary>The share of its speed a speck loses per second.</summary>
    [Authored]
    public float Drag;

    [Authored]
    public float StartSize = 0.2f;

    [Authored]
    public float EndSize = 0.2f;

    /// <summary>Each speck's size is scaled by between (1 − this) and 1.</summary>
    [Authored]
    public float SizeSpread = 0.3f;

    [Authored]
    public UiColor StartColor = UiColor.White;

    [Authored]
    public UiColor EndColor = new(1f, 1f, 1f, 0f);

    /// <summary>Unshaded, at full brightness: fire and sparks.</summary>
    [Authored]
    public bool Glow;

    /// <summary>Sphere or Box; boxes tumble, for debris.</summary>
    [Authored]
    public ShapeKind Shape = ShapeKind.Sphere;

    /// <summary>The most alive at once; births beyond it are skipped.</summary>
    [Authored]
    public int Capacity = 64;

    private Speck[] _specks = [];
    private int _count;
    private bool _emitting = true;
    private bool _started;
    private Vector3 _lastPosition;
    private float _owedBirths;
    private uint _random;

    /// <summary>How many are alive.</summary>
    public int Count => _count;

    public bool Emitting => _emitting;

    /// <summary>Alive, or still to be born from an emission that goes on.</summary>
    public bool Busy => _count > 0 || (_emitting && (PerSecond > 0 || PerUnit > 0 || !_started));

    /// <summary>No more births; the living specks go on to the end of their lives.</summary>
    public void Stop() => _emitting = false;

    /// <summary>The speck at <paramref name="index"/> (below <see cref="Count"/>) as it is drawn now.</summary>
    public ParticleView this[int index]
    {
        get
        {
            ref readonly var s = ref _specks[index];
            var t = Math.Clamp(s.Age / s.Life, 0f, 1f);
            var color = new UiColor(
                StartColor.R + (EndColor.R - StartColor.R) * t,
                StartColor.G + (EndColor.G - StartColor.G) * t,
                StartColor.B + (EndColor.B - StartColor.B) * t,
                StartColor.A + (EndColor.A - StartColor.A) * t);
            var size = (StartSize + (EndSize - StartSize) * t) * s.Scale;
            var turn = Shape == ShapeKind.Box ? Quaternion.CreateFromAxisAngle(s.Axis, s.Spin * s.Age + s.Phase) : Quaternion.Identity;
            return new ParticleView(s.Position, turn, size, color);
        }
    }

    protected internal override void OnCreated()
    {
        _random = ((uint)Clock.FrameCount * 2654435761u) ^ ((uint)++SceneObject.Graph.Service<ParticleSeeds>().Made * 40503u) | 1u;
    }

    protected internal override void OnFirstFrame()
    {
        // Sized here, once the fields are set, whether by content or by code.
        _specks = new Speck[Math.Max(1, Capacity)];
        _started = true;
        _lastPosition = Transform.Position;
        if (_emitting)
        {
            for (var i = 0; i < Burst; i++)
                Birth(_lastPosition);
        }
    }

    protected internal override void OnFrame()
    {
        var dt = Clock.FrameDeltaTime;
        Age(dt);
        var here = Transform.Position;
        if (_emitting && dt > 0f)
        {
            _owedBirths += PerSecond * dt + PerUnit * Vector3.Distance(here, _lastPosition);
            // A hair over, so that a run of exact fractions adding up to one is one birth.
            var births = (int)(_owedBirths + 1e-4f);
            _owedBirths = MathF.Max(0f, _owedBirths - births);
            for (var i = 0; i < births; i++)
                Birth(Vector3.Lerp(_lastPosition, here, (i + 1f) / births));
        }

        _lastPosition = here;
    }

    private void Age(float dt)
    {
        var keep = 1f / (1f + Drag * dt);
        for (var i = 0; i < _count;)
        {
            ref var s = ref _specks[i];
            s.Age += dt;
            if (s.Age >= s.Life)
            {
                _specks[i] = _specks[--_count];
                continue;
            }

            s.Velocity = (s.Velocity + Gravity * dt) * keep;
            s.Position += s.Velocity * dt;
            i++;
        }
    }

    private void Birth(Vector3 at)
    {
        if (_count >= _specks.Length)
            return;
        var axis = Direction.LengthSquared() > 1e-8f ? Vector3.Normalize(Vector3.Transform(Direction, Transform.Rotation)) : Vector3.UnitY;
        ref var s = ref _specks[_count++];
        s.Position = at;
        s.Velocity = InCone(axis, Spread) * Speed * (1f - SpeedSpread * Next());
        s.Age = 0f;
        s.Life = MathF.Max(1e-3f, Lifetime * (1f - LifetimeSpread * Next()));
        s.Scale = 1f - SizeSpread * Next();
        s.Axis = InCone(Vector3.UnitY, 180f);
        s.Spin = 4f + 8f * Next();
        s.Phase = 6.2831855f * Next();
    }

    /// <summary>A unit vector at most <paramref name="halfAngleDegrees"/> from <paramref name="axis"/>, spread evenly over the cap.</summary>
    private Vector3 InCone(Vector3 axis, float halfAngleDegrees)
    {
        var cosMax = MathF.Cos(Math.Clamp(halfAngleDegrees, 0f, 180f) * MathF.PI / 180f);
        var z = 1f - (1f - cosMax) * Next();
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        var a = 6.2831855f * Next();
        var local = new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        // Turn +z onto the axis.
        var turn = Vector3.Dot(axis, Vector3.UnitZ) < -0.9999f
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI)
            : FromTo(Vector3.UnitZ, axis);
        return Vector3.Transform(local, turn);
    }

    private static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        var c = Vector3.Cross(from, to);
        var q = new Quaternion(c, 1f + Vector3.Dot(from, to));
        return q.LengthSquared() < 1e-12f ? Quaternion.Identity : Quaternion.Normalize(q);
    }

    /// <summary>Uniform in [0, 1): a xorshift of the speck stream.</summary>
    private float Next()
    {
        _random ^= _random << 13;
        _random ^= _random >> 17;
        _random ^= _random << 5;
        return (_random >> 8) * (1f / 16777216f);
    }

    private struct Speck
    {
        public Vector3 Position;
        public Vector3 Velocity;
        public Vector3 Axis;
        public float Age;
        public float Life;
        public float Scale;
        public float Spin;
        public float Phase;
    }
}
