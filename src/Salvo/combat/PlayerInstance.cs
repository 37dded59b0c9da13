using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Physics;
using Orrery.Miscellaneous;
using Orrery.Systems.GlobalEvents;
using Orrery.Systems.Sound;
using Salvo.Combat;
using Salvo.Sounds;

/// <summary>The level's launcher: it holds one rocket at a time and fires it from its muzzle.</summary>
public sealed class PlayerInstance : Singleton<PlayerInstance>
{
    /// <summary>False from a launch until the rocket's end re-arms the launcher.</summary>
    [NotAuthored]
    public bool ReadyToLounch = true;

    [Authored]
    private ObjectTemplate? _rocketTemplate = null;

    [Authored]
    private Transform? _spownPoint = null;

    /// <summary>The muzzle: new rockets take its world position and rotation.</summary>
    internal Transform? SpownPoint => _spownPoint;

    /// <summary>
    /// Units between neighbouring rockets of a salvo (Twin rocket) as they leave the launcher;
    /// they close in on the mark as they fly.
    /// </summary>
    [Authored]
    [ContentRange(0, 5)]
    private float _salvoSpread = 0.8f;

    /// <summary>
    /// Units short of the mark, on the same line, that a salvo's others come down: an enemy
    /// walking in is where the aimed rocket lands and, a moment later, where its twin does.
    /// </summary>
    [Authored]
    [ContentRange(0, 10)]
    private float _salvoShort = 2f;

    private readonly List<Rocket> _salvo = new();
    private FlightNumbers? _flight;
    private bool _flightRead;
    private float? _salvoReach;
    private (float Dip, float Landing)? _salvoDip;
    private Loadout _loadout = Loadout.None;

    /// <summary>Rockets of the last launch that have not yet ended.</summary>
    public IReadOnlyList<Rocket> Salvo => _salvo;

    /// <summary>What the player has bought, as this level's launcher was built with it.</summary>
    public Loadout Loadout => _loadout;

    /// <summary>
    /// The numbers the next rocket will fly by (its template's, with what was bought applied), or
    /// null when the launcher has no rocket to fire.
    /// </summary>
    public FlightNumbers? Flight
    {
        get
        {
            // Read once: a launcher with no rocket to read asks the aim every frame.
            if (!_flightRead)
            {
                _flight = ReadFlight();
                _flightRead = true;
            }

            return _flight;
        }
    }

    /// <summary>How far the next rocket's splash reaches (with a wider blast bought), once <see cref="Flight"/> is read.</summary>
    public float SplashReach { get; private set; }

    public override void Initialize()
    {
        var loadouts = Loadouts.Of(Engine);
        _loadout = loadouts.Current;
        loadouts.PaintLauncher(SceneObject);
    }

    public void LounchRocket()
    {
        if (!ReadyToLounch)
            return;

        // A launcher that cannot fire would stay disarmed for the rest of the level.
        if (_rocketTemplate is null || _spownPoint is null || !Alive.Is(_spownPoint.SceneObject))
        {
            Engine.Log.Error($"PlayerInstance on '{SceneObject.Name}' has no {(_rocketTemplate is null ? "_rocketTemplate" : "_spownPoint")}; no rocket is launched.");
            return;
        }

        ReadyToLounch = false;
        GlobalEventsSystem.Instance?.Invoke(GlobalEventType.RocketControl);
        GameSounds.Play(GameSound.Launch);
        var loadouts = Loadouts.Of(Engine);

        // Twin rocket: one release fires the whole salvo side by side, and the launcher stays
        // disarmed until the last of them has ended, so a finger that steers never fires again.
        var count = Math.Max(1, _loadout.Salvo);
        _salvo.Clear();
        for (var i = 0; i < count; i++)
        {
            var (position, rotation) = SalvoLaunch(i);
            var rocket = Engine.Content.Instantiate(_rocketTemplate, position, rotation);
            loadouts.PaintRocket(rocket);
            if (rocket.GetComponent<Rocket>() is { } flying)
                _salvo.Add(flying);
        }
    }

    /// <summary>
    /// A rocket has ended (its splash, or its removal): once every rocket of the launch has, the
    /// launcher is ready again.
    /// </summary>
    public void Rearm(Rocket rocket)
    {
        _salvo.Remove(rocket);
        for (var i = _salvo.Count - 1; i >= 0; i--)
        {
            if (!Alive.Is(_salvo[i]))
                _salvo.RemoveAt(i);
        }

        if (_salvo.Count == 0)
            ReadyToLounch = true;
    }

    /// <summary>
    /// Where the salvo's rocket <paramref name="index"/> leaves from and which way: the first from
    /// the muzzle on the aim, as a single rocket would; the others from beside it, to the right and
    /// the left in turn, a spread apart, each turned in toward the first one's line and its nose
    /// dipped a little so that, unsteered, it comes down on that line a short way before the mark: the
    /// salvo covers the mark and the ground an enemy walks in over.
    /// </summary>
    public (Vector3 Position, Quaternion Rotation) SalvoLaunch(int index)
    {
        var muzzle = _spownPoint!;
        if (index <= 0)
            return (muzzle.Position, muzzle.Rotation);
        var side = ((index + 1) / 2) * _salvoSpread * (index % 2 == 1 ? 1f : -1f);
        var right = muzzle.Right;
        right = Vector3.Normalize(new Vector3(right.X, 0f, right.Z));
        var reach = SalvoReach();
        var (dip, landing) = SalvoDip(reach);
        var turn = landing > 0f ? -MathF.Atan2(side, landing) : 0f;
        var dipped = muzzle.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, dip);
        return (muzzle.Position + right * side, Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn) * dipped);
    }

    /// <summary>Whether two rockets were fired by one release: they never set each other off.</summary>
    public bool SameSalvo(Rocket a, Rocket b) => !ReferenceEquals(a, b) && _salvo.Contains(a) && _salvo.Contains(b);

    // How far out, flat, an unsteered rocket comes down on level ground; 0 when it never does.
    private float SalvoReach()
    {
        if (_salvoReach is { } known)
            return known;
        var muzzle = _spownPoint!;
        var at = Flight is { } flight
            ? RocketFlight.Predict(flight, muzzle.Position, muzzle.Rotation, Clock.FixedDeltaTime, RocketFlight.Ground(0f))
            : null;
        _salvoReach = at is { } p ? new Vector2(p.X - muzzle.Position.X, p.Z - muzzle.Position.Z).Length() : 0f;
        return _salvoReach.Value;
    }

    // How far the others of a salvo leave with their noses dipped (radians) and how far out they
    // then come down: found by halving, since a rocket that leaves lower pitches over sooner and
    // comes down nearer. None when the aimed one never lands or no dip up to 30° brings it in.
    private (float Dip, float Landing) SalvoDip(float reach)
    {
        if (_salvoDip is { } known)
            return known;
        var dip = 0f;
        if (reach > 0f && _salvoShort > 0f && Flight is { } flight)
        {
            var muzzle = _spownPoint!;
            var goal = reach - _salvoShort;
            float Landing(float lower)
            {
                var at = RocketFlight.Predict(flight, muzzle.Position, muzzle.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, lower), Clock.FixedDeltaTime, RocketFlight.Ground(0f));
                return at is { } p ? new Vector2(p.X - muzzle.Position.X, p.Z - muzzle.Position.Z).Length() : float.NaN;
            }

            float low = 0f, high = MathF.PI / 6f;
            if (Landing(high) is var nearest && float.IsFinite(nearest) && nearest < goal)
            {
                for (var i = 0; i < 24; i++)
                {
                    var mid = 0.5f * (low + high);
                    if (Landing(mid) is var d && float.IsFinite(d) && d > goal)
                        low = mid;
                    else
                        high = mid;
                }

                dip = 0.5f * (low + high);
            }
        }

        _salvoDip = (dip, dip > 0f ? reach - _salvoShort : reach);
        return _salvoDip.Value;
    }

    /// <summary>
    /// Whether <paramref name="rocket"/> takes the follow camera as it starts its steered stage:
    /// the first of a salvo does, and a later one only when no rocket of the salvo has it.
    /// </summary>
    public bool LeadsSalvo(Rocket rocket)
    {
        for (var i = 0; i < _salvo.Count; i++)
        {
            if (Alive.Is(_salvo[i]) && _salvo[i].Stage is not (RocketStage.Impact or RocketStage.Done))
                return ReferenceEquals(_salvo[i], rocket);
        }

        return true;
    }

    /// <summary>One rocket of the launch has hit: the others burst where they are.</summary>
    public void BurstSalvo(Rocket hit)
    {
        if (!_salvo.Contains(hit))
            return;
        for (var i = 0; i < _salvo.Count; i++)
        {
            if (_salvo[i] != hit && Alive.Is(_salvo[i]))
                _salvo[i].Burst();
        }
    }

    /// <summary>Another rocket of <paramref name="rocket"/>'s launch still in its steered flight, if any.</summary>
    public Rocket? SalvoRocketInFlight(Rocket rocket)
    {
        foreach (var other in _salvo)
        {
            if (other != rocket && Alive.Is(other) && other.Stage == RocketStage.Stage2)
                return other;
        }

        return null;
    }

    private FlightNumbers? ReadFlight()
    {
        if (_rocketTemplate is null)
            return null;
        var rocket = new Rocket();
        var sphere = new SphereCollider();
        if (!TemplateValues.ApplyTo(_rocketTemplate, rocket))
            return null;
        TemplateValues.ApplyTo(_rocketTemplate, sphere);
        SplashReach = rocket.SplashRadius * _loadout.SplashFactor;
        // A strong start only skips part of the climb: the path, and where it comes down, are the rocket's own.
        return rocket.Flight(sphere.Radius);
    }
}
