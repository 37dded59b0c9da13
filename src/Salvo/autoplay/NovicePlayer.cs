using System.Numerics;
using HostEngine;
using HostEngine.Core;
using HostEngine.Input;
using HostEngine.Rendering;

namespace Salvo.Autoplay;

/// <summary>
/// A first-time player, through the same pointer a person uses: once an enemy is in sight and the
/// launcher is ready, it takes a quarter of a second to react, puts its finger down on the enemy
/// (a few degrees off), holds it there for 0.3 s and lets go. It never leads a walking enemy and
/// never steers: the rocket flies on its own and the finger stays off the glass until it is gone.
/// Its slips come from a random source of its own, made from the run's seed, so a seeded run
/// plays the same way every time.
/// </summary>
internal sealed class NovicePlayer : IInputSource
{
    /// <summary>Seconds from an enemy in sight with the launcher ready (or from the last rocket's end) to the press.</summary>
    public const float ReactionTime = 0.25f;

    /// <summary>Seconds the finger stays down before it lets go.</summary>
    public const float HoldTime = 0.3f;

    /// <summary>The largest slip of the aim, in degrees of bearing either way.</summary>
    public const float MaxAimError = 5f;

    // Frames of 1/60 s add up to a hair under a whole number of them.
    private const float TimeSlack = 1e-4f;

    // Keeps the novice's slips apart from the game's own random numbers made from the same seed.
    private const int SeedSalt = 0x4E0B1CE;

    private readonly Engine _engine;
    private readonly ScriptedInput _finger = new();
    private readonly ScreenChores _chores;
    private readonly Random _random;
    private readonly IReadOnlyList<Enemy> _field;

    private bool _holding;
    private float _readyFor;
    private float _heldFor;

    public NovicePlayer(Engine engine)
    {
        _engine = engine;
        _chores = new ScreenChores(engine, _finger);
        _random = ScreenChores.PlayerRandom(engine, SeedSalt);
        _field = engine.Components.Enabled<Enemy>();
    }

    /// <summary>Raised at each press on the field: the enemy aimed at and the point pressed.</summary>
    public event Action<Enemy, Vector2>? Aimed;

    public void Sample(ref InputState state, ScreenInfo screen)
    {
        Think(screen);
        _finger.Sample(ref state, screen);
    }

    private void Think(ScreenInfo screen)
    {
        // A person's hand keeps wall-clock time, whatever the game's clock does.
        var dt = _engine.Clock.UnscaledDeltaTime;
        if (_chores.OffTheField(screen))
        {
            Reset();
            return;
        }

        var player = PlayerInstance.Instance!;
        var camera = _engine.Cameras.Main!;
        if (_holding)
        {
            // The finger stays where it went down, whatever the enemy does meanwhile.
            if (_chores.HoldThenLetGo(ref _heldFor, HoldTime))
            {
                _holding = false;
                _readyFor = 0f;
            }

            return;
        }

        // Hands off while a rocket flies: no steering, and no new aim until it has ended.
        if (!player.ReadyToLounch || _chores.FlyingRocket() is not null)
        {
            _readyFor = 0f;
            return;
        }

        var target = ScreenChores.NearestInSight(_field, player.Transform.Position, camera, screen);
        if (target is null)
        {
            _readyFor = 0f;
            return;
        }

        _readyFor += dt;
        if (_readyFor + TimeSlack < ReactionTime)
            return;

        var error = ScreenChores.Either(_random, MaxAimError);
        var aim = ScreenChores.Slipped(player.Transform.Position, ScreenChores.AimPoint(target), error);
        var p = camera.WorldToScreenPoint(aim);
        var at = new Vector2(p.X, p.Y);
        _finger.Press(at);
        _holding = true;
        _heldFor = 0f;
        Aimed?.Invoke(target, at);
    }

    private void Reset()
    {
        _holding = false;
        _readyFor = 0f;
    }
}
