using System.Numerics;
using HostEngine;
using HostEngine.Core;
using HostEngine.Input;
using HostEngine.Rendering;
using Salvo.Combat;

namespace Salvo.Autoplay;

/// <summary>
/// Plays the game through the same pointer a person uses: press over an enemy, hold while the
/// launcher turns to it, let go, then drag to steer the rocket onto it. It only looks at what a
/// player can see (where things are and how they move) and never touches the game's state.
/// </summary>
internal sealed class AutoplayBot : IInputSource
{
    // Steering gains: degrees of turn asked for per degree of error, and the most a thumb sweeps in a frame.
    private const float SteerGain = 0.35f;
    private const float MaxTurnPerFrame = 4f;
    private const float AimTolerance = 2.5f;
    private const float AimTimeout = 6f;
    private const float PauseBetweenShots = 0.4f;
    private const float EdgeMargin = 40f;

    private readonly Engine _engine;
    private readonly ScriptedInput _finger = new();
    private readonly List<Enemy> _enemies = new();
    private readonly IReadOnlyList<Enemy> _field;
    private readonly ScreenChores _chores;
    private readonly ShopErrand _errand;

    private Phase _phase = Phase.Waiting;
    private float _phaseTime;
    private Enemy? _target;
    private Vector3 _targetLastPosition;
    private Vector3 _targetVelocity;
    private Rocket? _rocket;
    private Vector3 _rocketLastPosition;
    private float _rocketSpeed;
    private float _flank = 1f;
    private bool _liftNextFrame;

    public AutoplayBot(Engine engine)
    {
        _engine = engine;
        _field = engine.Components.Enabled<Enemy>();
        _chores = new ScreenChores(engine, _finger);
        _errand = new ShopErrand(engine, _finger, _chores);
        EnemyKills.Of(engine).Killed += OnKilled;
    }

    private enum Phase
    {
        Waiting,
        Aiming,
        Steering,
    }

    public void Sample(ref InputState state, ScreenInfo screen)
    {
        Think(screen);
        _finger.Sample(ref state, screen);
    }

    private void Think(ScreenInfo screen)
    {
        var dt = _engine.Clock.FrameDeltaTime;
        _phaseTime += dt;
        if (AroundTheField(screen))
            return;
        FindEnemies();
        TrackTarget(dt);

        var player = PlayerInstance.Instance;
        var camera = _engine.Cameras.Main;
        if (player is null || camera is null)
        {
            Lift();
            Enter(Phase.Waiting);
            return;
        }

        switch (_phase)
        {
            case Phase.Waiting:
                Lift();
                if (_phaseTime < PauseBetweenShots || !player.ReadyToLounch || _chores.FlyingRocket() is not null)
                    return;
                if (!PickTarget(player.Transform.Position, camera, screen))
                    return;
                _finger.Press(ScreenPoint(camera, ScreenChores.AimPoint(_target!)));
                Enter(Phase.Aiming);
                return;

            case Phase.Aiming:
                if (!player.ReadyToLounch)
                {
                    Enter(Phase.Steering);
                    return;
                }

                if (!IsAlive(_target) && !PickTarget(player.Transform.Position, camera, screen))
                {
                    Lift();
                    Enter(Phase.Waiting);
                    return;
                }

                var aim = ScreenChores.AimPoint(_target!);
                var onScreen = ScreenPoint(camera, aim);
                if (!_finger.IsDown)
                    _finger.Press(onScreen);
                else
                    _finger.MoveTo(onScreen);
                // A launcher that turns fast stops within one of its steps of the point: a player
                // lets go once it has stopped, not once it is spot on.
                var step = player.GetComponent<PlayerRotation>() is { } turning ? turning.RotationSpeed * _engine.Clock.FixedDeltaTime : 0f;
                if (BearingError(player.Transform, aim) <= MathF.Max(AimTolerance, step + 0.1f) || _phaseTime > AimTimeout)
                {
                    _finger.Release();
                    Enter(Phase.Steering);
                }

                return;

            case Phase.Steering:
                Steer(player, screen, dt);
                return;
        }
    }

    private void Steer(PlayerInstance player, ScreenInfo screen, float dt)
    {
        var rocket = _chores.FlyingRocket();
        if (rocket is null)
        {
            // Not created yet in the frame of the release; gone once it has exploded or timed out.
            if (_phaseTime > 0.5f || player.ReadyToLounch)
            {
                Lift();
                Enter(Phase.Waiting);
            }

            return;
        }

        var t = rocket.Transform;
        if (!ReferenceEquals(rocket, _rocket))
        {
            _rocket = rocket;
            _rocketLastPosition = t.Position;
            _rocketSpeed = 0f;
            _flank = _target is { } aimed ? ScreenChores.FlankOf(aimed, t.Position) : 1f;
        }
        else if (dt > 0f)
        {
            _rocketSpeed = Vector3.Distance(t.Position, _rocketLastPosition) / dt;
            _rocketLastPosition = t.Position;
        }

        if (!IsAlive(_target))
            PickTargetNear(t.Position);
        if (_target is null)
        {
            Lift();
            return;
        }

        if (_liftNextFrame || !_finger.IsDown)
        {
            _liftNextFrame = false;
            _finger.Press(new Vector2(screen.Width * 0.5f, screen.Height * 0.5f));
            return;
        }

        var goal = ScreenChores.SteerPoint(_target, _flank);
        var distance = Vector3.Distance(goal, t.Position);
        if (_rocketSpeed > 0.1f)
            goal += _targetVelocity * MathF.Min(distance / _rocketSpeed, 3f);
        var toGoal = goal - t.Position;
        if (toGoal.LengthSquared() < 1e-6f)
            return;

        var forward = t.Forward;
        var want = Vector3.Normalize(toGoal);
        var yaw = ScreenChores.SignedYaw(forward, want);
        var pitch = ScreenChores.Elevation(want) - ScreenChores.Elevation(forward);

        var sensitivity = rocket.SceneObject.GetComponent<RocketInput>()?.sensetivity ?? 1f;
        var k = sensitivity * dt;
        if (k <= 0f)
            return;
        var turnX = Math.Clamp(yaw * SteerGain, -MaxTurnPerFrame, MaxTurnPerFrame);
        var turnY = Math.Clamp(pitch * SteerGain, -MaxTurnPerFrame, MaxTurnPerFrame);
        var next = _finger.Pointer + new Vector2(turnX / k, turnY / k);
        if (next.X < EdgeMargin || next.X > screen.Width - EdgeMargin || next.Y < EdgeMargin || next.Y > screen.Height - EdgeMargin)
        {
            // Out of room on the glass: lift the thumb and put it down again in the middle.
            _finger.Release();
            _liftNextFrame = true;
            return;
        }

        _finger.MoveTo(next);
    }

    /// <summary>
    /// What comes before the shooting, in order: a due visit to the shop (before the next level),
    /// the first tap on a level that waits for it, the control of a panel the game waits on, and
    /// Continue on the level map. While one of them has the screen, the field is left alone.
    /// </summary>
    private bool AroundTheField(ScreenInfo screen)
    {
        if (!_errand.Shop() && !_errand.Travel() && !_chores.TapToStartOnce(screen) && !_chores.PressPanelControl() && !_chores.PressMapContinue())
            return false;
        Lift();
        Enter(Phase.Waiting);
        return true;
    }

    // A target killed by any blast is let go at once; the next one is picked from those still standing.
    private void OnKilled(Enemy enemy, Rocket? rocket)
    {
        if (ReferenceEquals(enemy, _target))
            _target = null;
    }

    private void Enter(Phase phase)
    {
        if (_phase != phase)
            _phaseTime = 0f;
        _phase = phase;
    }

    private void Lift()
    {
        if (_finger.IsDown)
            _finger.Release();
        _liftNextFrame = false;
    }

    private void FindEnemies()
    {
        _enemies.Clear();
        for (var i = 0; i < _field.Count; i++)
        {
            if (_field[i].IsAlive)
                _enemies.Add(_field[i]);
        }
    }

    private bool PickTarget(Vector3 launcher, Camera camera, ScreenInfo screen)
    {
        _target = null;
        var best = float.MaxValue;
        for (var i = 0; i < _enemies.Count; i++)
        {
            var e = _enemies[i];
            var p = camera.WorldToScreenPoint(ScreenChores.AimPoint(e));
            if (!(p.Z > 0f) || p.X < 0f || p.X > screen.Width || p.Y < 0f || p.Y > screen.Height)
                continue;
            var d = ScreenChores.TimeToReach(e, launcher);
            if (d < best)
            {
                best = d;
                _target = e;
            }
        }

        StartTracking();
        return _target is not null;
    }

    private void PickTargetNear(Vector3 point)
    {
        _target = null;
        var best = float.MaxValue;
        for (var i = 0; i < _enemies.Count; i++)
        {
            var d = Vector3.DistanceSquared(_enemies[i].Transform.Position, point);
            if (d < best)
            {
                best = d;
                _target = _enemies[i];
            }
        }

        StartTracking();
    }

    private void StartTracking()
    {
        _targetVelocity = Vector3.Zero;
        if (_target is not null)
            _targetLastPosition = _target.Transform.Position;
    }

    private void TrackTarget(float dt)
    {
        if (!IsAlive(_target) || dt <= 0f)
            return;
        var p = _target!.Transform.Position;
        _targetVelocity = (p - _targetLastPosition) / dt;
        _targetLastPosition = p;
    }

    private static bool IsAlive(Enemy? e) => e is not null && Alive.Is(e) && e.IsAlive;

    private static Vector2 ScreenPoint(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    private static float BearingError(Transform launcher, Vector3 point)
    {
        var to = point - launcher.Position;
        return MathF.Abs(ScreenChores.SignedYaw(launcher.Forward, to));
    }
}
