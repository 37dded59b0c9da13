using System.Numerics;
using HostEngine;
using HostEngine.Core;
using HostEngine.Input;
using Salvo.Combat;

namespace Salvo.Autoplay;

/// <summary>How a player who steers plays: how quick, how exact and how late its eye and hand are.</summary>
internal sealed record SteeringTraits(
    string Name,
    float ReactionMin,
    float ReactionMax,
    float MaxAimError,
    float HoldMin,
    float HoldMax,
    float Lag,
    float MaxGainError,
    bool SteersFromLaunch,
    int SeedSalt)
{
    /// <summary>
    /// Someone who has learned that a rocket can be steered: slow to react (350 to 500 ms), four
    /// degrees off at most, and it steers only once it sees the rocket is not coming down on its
    /// enemy, 0.3 s behind what happens, its hand off by up to 30 % in how far a drag turns.
    /// </summary>
    public static readonly SteeringTraits Steering = new("steering player", 0.35f, 0.5f, 4f, 0.3f, 0.45f, 0.3f, 0.3f, false, 0x57EE41);

    /// <summary>
    /// A practised player: quick (250 to 350 ms), two degrees off at most, and it steers every
    /// rocket from the launch, 0.2 s behind, its hand off by up to 15 %.
    /// </summary>
    public static readonly SteeringTraits Practised = new("practised player", 0.25f, 0.35f, 2f, 0.25f, 0.35f, 0.2f, 0.15f, true, 0x9AC71CE);
}

/// <summary>
/// A person who steers, through the same pointer a person uses. With the launcher ready and an
/// enemy in sight it reacts, puts its finger down on the enemy it sees will reach the launcher
/// first (a few degrees off), holds it there a moment and lets go. Then it watches the rocket:
/// where it is and where its nose points, as the view shows them, and where the enemy stands. It
/// acts on what it saw <see cref="SteeringTraits.Lag"/> seconds ago, reckoned on by what its own
/// hand has asked for since and by the bend it saw the rocket make by itself: when it reckons the
/// rocket will come down away from the enemy (or, practised, from the launch on) it puts its thumb
/// down and drags toward the enemy's feet (beside a plated enemy, on the side the plate leaves
/// open), right to turn right and up to raise the nose, by as much as its feel for the rocket
/// says, which is off by a share drawn for each rocket. It never leads a walking enemy. Its slips
/// come from a random source of its own, made from the run's seed.
/// </summary>
internal sealed class SteeringPlayer : IInputSource
{
    // A drag that turns the rocket at this many degrees a second per degree it is off: a person
    // closes most of a gap they see in about a quarter of a second, and no faster than a thumb sweeps.
    private const float SteerRate = 4f;
    private const float MaxTurnRate = 120f;

    // A person does not chase the last degree.
    private const float DeadZone = 0.5f;

    // The steering player takes the rocket in hand when it sees it coming down further than this
    // from where it wants it (world units; the blast reaches 2.5), and lets it be once within the
    // second distance.
    private const float OffTarget = 1.5f;
    private const float OnTarget = 0.6f;

    // The eye reads how the rocket bends from two looks this far apart, and believes no bend beyond this (degrees a second).
    private const float BendLook = 0.1f;
    private const float MaxBend = 90f;
    private const int LooksKept = 30;

    private const float FeetHeight = 0.2f;

    // Room kept to the screen's edges; a thumb that reaches one is lifted and put down in the middle.
    private const float EdgeMargin = 40f;

    private const float TimeSlack = 1e-4f;

    private readonly Engine _engine;
    private readonly SteeringTraits _traits;
    private readonly ScriptedInput _finger = new();
    private readonly ScreenChores _chores;
    private readonly Random _random;
    private readonly IReadOnlyList<Enemy> _field;
    private readonly Queue<Seen> _seen = new();
    private readonly List<Turn> _asked = new();
    private readonly List<Seen> _looked = new();

    private float _now;
    private bool _holding;
    private float _heldFor;
    private float _holdTime;
    private float _readyFor;
    private float _reaction = -1f;
    private Enemy? _target;
    private Rocket? _rocket;
    private float _flank = 1f;
    private float _gain = 1f;
    private bool _steering;
    private bool _regrip;

    public SteeringPlayer(Engine engine, SteeringTraits traits)
    {
        _engine = engine;
        _traits = traits;
        _chores = new ScreenChores(engine, _finger);
        _random = ScreenChores.PlayerRandom(engine, traits.SeedSalt);
        _field = engine.Components.Enabled<Enemy>();
    }

    public SteeringTraits Traits => _traits;

    /// <summary>Raised at each press on the field: the enemy aimed at and the point pressed.</summary>
    public event Action<Enemy, Vector2>? Aimed;

    /// <summary>Raised at each rocket it takes: the share its hand is off by this time (1 is exact).</summary>
    public event Action<Rocket, float>? Handled;

    public void Sample(ref InputState state, ScreenInfo screen)
    {
        Think(screen);
        _finger.Sample(ref state, screen);
    }

    private void Think(ScreenInfo screen)
    {
        // A person's eye and hand keep wall-clock time, whatever the game's clock does.
        var dt = _engine.Clock.UnscaledDeltaTime;
        _now += dt;
        if (_chores.OffTheField(screen))
        {
            Reset();
            return;
        }

        var player = PlayerInstance.Instance!;
        var camera = _engine.Cameras.Main!;
        if (_holding)
        {
            // The finger stays where it went down while the launcher comes round.
            if (_chores.HoldThenLetGo(ref _heldFor, _holdTime))
                _holding = false;
            return;
        }

        var rocket = _chores.FlyingRocket();
        if (rocket is not null)
        {
            Steer(rocket, screen);
            return;
        }

        _rocket = null;
        _chores.Lift();
        _regrip = false;
        if (!player.ReadyToLounch)
        {
            _readyFor = 0f;
            return;
        }

        // It sees who walks fast: the one that will get to the launcher first goes first.
        var target = ScreenChores.SoonestInSight(_field, player.Transform.Position, camera, screen);
        if (target is null)
        {
            _readyFor = 0f;
            return;
        }

        if (_reaction < 0f)
            _reaction = Draw(_traits.ReactionMin, _traits.ReactionMax);
        _readyFor += dt;
        if (_readyFor + TimeSlack < _reaction)
            return;

        var aim = ScreenChores.Slipped(player.Transform.Position, ScreenChores.AimPoint(target), ScreenChores.Either(_random, _traits.MaxAimError));
        var p = camera.WorldToScreenPoint(aim);
        var at = new Vector2(p.X, p.Y);
        _finger.Press(at);
        _holding = true;
        _heldFor = 0f;
        _holdTime = Draw(_traits.HoldMin, _traits.HoldMax);
        _readyFor = 0f;
        _reaction = -1f;
        _target = target;
        Aimed?.Invoke(target, at);
    }

    private void Steer(Rocket rocket, ScreenInfo screen)
    {
        var t = rocket.Transform;
        if (!ReferenceEquals(rocket, _rocket))
        {
            _rocket = rocket;
            _seen.Clear();
            _asked.Clear();
            _looked.Clear();
            _steering = _traits.SteersFromLaunch;
            _gain = 1f + ScreenChores.Either(_random, _traits.MaxGainError);
            _flank = _target is { } aimed && ScreenChores.Standing(aimed) ? ScreenChores.FlankOf(aimed, t.Position) : 1f;
            Handled?.Invoke(rocket, _gain);
        }

        // An enemy blown up by an earlier blast is let go; the eye goes to the one nearest the rocket.
        if (!ScreenChores.Standing(_target))
            _target = NearestTo(t.Position);
        _seen.Enqueue(new Seen(
            _now, t.Position, t.Forward, rocket.Stage,
            _target is { } e ? AtFeet(e) : null,
            _target?.Transform.Position.Y ?? 0f));

        // What the eye took in a lag ago is what the hand acts on now.
        while (_seen.Count > 0 && _seen.Peek().At <= _now - _traits.Lag + TimeSlack)
        {
            _looked.Add(_seen.Dequeue());
            if (_looked.Count > LooksKept)
                _looked.RemoveAt(0);
        }

        if (_looked.Count == 0 || _looked[^1] is not { Goal: { } goal } view || view.Stage is RocketStage.Impact or RocketStage.Done)
            return;

        var climbing = view.Stage is RocketStage.Created or RocketStage.Stage1;
        if (!_traits.SteersFromLaunch && climbing)
        {
            // A climbing rocket cannot be read yet; once the camera is behind it, its nose says where it comes down.
            return;
        }

        var (position, forward, elevation) = Reckon(view);
        if (!_traits.SteersFromLaunch)
        {
            var miss = Miss(position, forward, view.Ground, goal);
            if (!_steering && miss > OffTarget)
                _steering = true;
            else if (_steering && miss < OnTarget)
                _steering = false;
        }

        if (!_steering)
            return;

        if (_regrip || !_finger.IsDown)
        {
            // The thumb goes down first; the frame it lands in turns nothing.
            _regrip = false;
            _finger.Press(new Vector2(screen.Width * 0.5f, screen.Height * 0.5f));
            return;
        }

        var toGoal = goal - position;
        if (toGoal.LengthSquared() < 1e-6f)
            return;
        var yaw = ScreenChores.SignedYaw(forward, toGoal);
        // While the rocket still climbs and bends over by itself, a practised hand only lines it up.
        var pitch = climbing ? 0f : ScreenChores.Elevation(toGoal) - elevation;

        var dt = _engine.Clock.FrameDeltaTime;
        var rate = new Vector2(Rate(yaw), Rate(pitch));
        if (rate == Vector2.Zero || dt <= 0f)
            return;
        _asked.Add(new Turn(_now, rate.X * dt, rate.Y * dt));

        // Pixels that turn the rocket at that rate this frame, by the hand's feel for the rocket.
        var feel = rocket.SceneObject.GetComponent<RocketInput>()?.sensetivity ?? 1f;
        var drag = rate * _gain / feel;
        var next = _finger.Pointer + drag;
        if (next.X < EdgeMargin || next.X > screen.Width - EdgeMargin || next.Y < EdgeMargin || next.Y > screen.Height - EdgeMargin)
        {
            _finger.Release();
            _regrip = true;
            return;
        }

        _finger.MoveTo(next);
    }

    // Degrees a second of turn asked for an error; the drag of a frame that turns at that rate is the
    // rate over the rocket's feel (degrees per pixel per second), whatever the frame's length.
    private static float Rate(float error) =>
        MathF.Abs(error) < DeadZone ? 0f : Math.Clamp(error * SteerRate, -MaxTurnRate, MaxTurnRate);

    /// <summary>
    /// Where the player reckons the rocket is now and where it points, from the look a lag ago:
    /// carried on at the pace it was seen to fly, turned by what the hand has asked for since, and
    /// bent on as it was seen to bend by itself (the climb's own pitching, and what the hand's
    /// feel got wrong) between that look and one a little before it.
    /// </summary>
    private (Vector3 Position, Vector3 Forward, float Elevation) Reckon(Seen view)
    {
        Seen? before = null;
        for (var i = _looked.Count - 1; i >= 0; i--)
        {
            if (_looked[i].At <= view.At - BendLook + TimeSlack)
            {
                before = _looked[i];
                break;
            }
        }

        var span = _now - view.At;
        var (yawSince, pitchSince) = Asked(view.At, _now);
        float bendYaw = 0f, bendPitch = 0f, speed = 0f;
        if (before is not null)
        {
            var d = view.At - before.At;
            var (yawThen, pitchThen) = Asked(before.At, view.At);
            bendYaw = Math.Clamp((ScreenChores.SignedYaw(before.Forward, view.Forward) - yawThen) / d, -MaxBend, MaxBend);
            bendPitch = Math.Clamp((ScreenChores.Elevation(view.Forward) - ScreenChores.Elevation(before.Forward) - pitchThen) / d, -MaxBend, MaxBend);
            speed = Vector3.Distance(view.Position, before.Position) / d;
        }

        // Turns asked for before that older look are past the hand's memory.
        if (before is not null)
            _asked.RemoveAll(turn => turn.At <= before.At - TimeSlack);

        var bearing = MathF.Atan2(view.Forward.X, view.Forward.Z) * 180f / MathF.PI + yawSince + (bendYaw * span);
        var elevation = Math.Clamp(ScreenChores.Elevation(view.Forward) + pitchSince + (bendPitch * span), -89f, 89f);
        var b = bearing * MathF.PI / 180f;
        var e = elevation * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(b) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(b) * MathF.Cos(e));
        var way = view.Forward + forward;
        var position = way.LengthSquared() > 1e-6f ? view.Position + (Vector3.Normalize(way) * (speed * span)) : view.Position;
        return (position, forward, elevation);
    }

    /// <summary>The yaw and pitch the hand asked for after <paramref name="from"/> up to <paramref name="to"/>.</summary>
    private (float Yaw, float Pitch) Asked(float from, float to)
    {
        float yaw = 0f, pitch = 0f;
        foreach (var turn in _asked)
        {
            if (turn.At > from + TimeSlack && turn.At <= to + TimeSlack)
            {
                yaw += turn.Yaw;
                pitch += turn.Pitch;
            }
        }

        return (yaw, pitch);
    }

    /// <summary>
    /// How far from <paramref name="goal"/> a rocket at <paramref name="position"/> pointing along
    /// <paramref name="forward"/> comes down on the ground at height <paramref name="ground"/>,
    /// carried on in a straight line. A rocket not heading down never comes down near.
    /// </summary>
    private static float Miss(Vector3 position, Vector3 forward, float ground, Vector3 goal)
    {
        if (forward.Y > -0.02f)
            return float.MaxValue;
        var down = position + (forward * ((ground - position.Y) / forward.Y));
        var dx = down.X - goal.X;
        var dz = down.Z - goal.Z;
        return MathF.Sqrt((dx * dx) + (dz * dz));
    }

    // A rocket brought down on the ground at the enemy's feet blows it up as well as one on its body,
    // and one aimed at the body can fly round it at its height for ever.
    private Vector3 AtFeet(Enemy e)
    {
        var goal = ScreenChores.SteerPoint(e, _flank);
        return new Vector3(goal.X, e.Transform.Position.Y + FeetHeight, goal.Z);
    }

    private Enemy? NearestTo(Vector3 point)
    {
        Enemy? best = null;
        var bestDistance = float.MaxValue;
        for (var i = 0; i < _field.Count; i++)
        {
            if (!ScreenChores.Standing(_field[i]))
                continue;
            var d = Vector3.DistanceSquared(_field[i].Transform.Position, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = _field[i];
            }
        }

        return best;
    }

    private float Draw(float min, float max) => min + ((float)_random.NextDouble() * (max - min));

    private void Reset()
    {
        _holding = false;
        _readyFor = 0f;
        _reaction = -1f;
        _rocket = null;
        _regrip = false;
        _seen.Clear();
        _asked.Clear();
        _looked.Clear();
    }

    /// <summary>One look at the flight: when, the rocket's place and heading and stage, where the player wants it, the enemy's ground.</summary>
    /// <summary>A turn the hand asked for in one frame, in degrees, and when.</summary>
    private readonly record struct Turn(float At, float Yaw, float Pitch);

    private sealed record Seen(float At, Vector3 Position, Vector3 Forward, RocketStage Stage, Vector3? Goal, float Ground);
}
