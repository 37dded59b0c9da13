using System.Collections;
using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Physics;
using HostEngine.Rendering;
using HostEngine.Routines;
using Orrery.Systems.Sound;
using Salvo.Combat;
using Salvo.Sounds;

/// <summary>
/// The launcher's rocket: a pitching first stage, then a steered second stage with the camera
/// behind it; on touching anything it stops, and after a short delay it hurts every enemy in
/// its splash radius and re-arms the launcher.
/// </summary>
public sealed class Rocket : Behaviour, ITriggerHandler
{
    private const float JetFlowLifetime = 10f;

    [Authored]
    private Transform? _cameraTarget = null;

    [Authored]
    private ObjectTemplate? _splashTemplate = null;

    [Authored]
    private SceneObject? _jetFlowTransform = null;

    [Authored]
    private float _stage1Speed = 0f;

    [Authored]
    private float _stage2Speed = 0f;

    [Authored]
    private float _stage2Delay = 0f;

    [Authored]
    private float _stage1Rotation = 0f;

    [Authored]
    private float _splashRadius = 2f;

    [Authored]
    private float _timerToDestroy = 9f;

    [Authored]
    private float _splashDelay = 0.5f;

    private float _speed;
    private SphereCollider? _sphere;
    private readonly List<Collider> _hits = new();
    private EnemyKills? _killFeed;
    private int _kills;
    private readonly List<ShapeRenderer> _jetShapes = new();
    private readonly List<Particles> _jetTrails = new();
    private bool _rearmed;
    private WaitSeconds? _pitchWait;
    private float _blastWidening = 1f;
    private int _pitchesAhead;
    private double _secondsAhead;
    private bool _burst;

    public RocketStage Stage { get; private set; }

    public float Speed => _speed;

    public float SplashRadius => _splashRadius;

    public float TimerToDestroy => _timerToDestroy;

    public float Stage2Delay => _stage2Delay;

    /// <summary>The anchor the follow camera glides to during the steered flight.</summary>
    public Transform? CameraTarget => _cameraTarget;

    /// <summary>The numbers this rocket flies by, with the radius of its trigger volume.</summary>
    public FlightNumbers Flight(float radius) =>
        new(_stage1Speed, _stage2Speed, _stage2Delay, _stage1Rotation, _timerToDestroy, radius);

    /// <summary>
    /// Frames of its climb that a rocket skips with a strong start (<paramref name="quick"/> > 1):
    /// it leaves the launcher that far up its climb, on the path it would have flown anyway, so
    /// it gets there sooner and flies, steered or not, exactly as it would have. A factor of 1.3
    /// skips what a climb 1.3 times faster would save.
    /// </summary>
    public int HeadStartFrames(float quick) =>
        quick > 1f && float.IsFinite(quick) ? (int)MathF.Round((1f - 1f / quick) * _stage2Delay / RocketFlight.FrameTime) : 0;

    /// <summary>
    /// Bursts where it is, as if it had touched something: a salvo's rockets go off together when
    /// one of them hits. A rocket already bursting, or not yet in its steered stage, is left alone.
    /// </summary>
    public void Burst()
    {
        if (_burst || Stage != RocketStage.Stage2)
            return;
        _burst = true;
        StartRoutine(SplashRoutine());
    }

    /// <summary>How many pitching steps the first stage has made so far.</summary>
    public int PitchSteps { get; private set; }

    /// <summary>Turns about the world up axis by x degrees, then raises the nose by y degrees.</summary>
    public void RotateRocket(Vector2 rotateDelta)
    {
        Transform.Rotate(Vector3.UnitY, rotateDelta.X, Space.World);
        Transform.Rotate(Vector3.UnitX, -rotateDelta.Y, Space.Self);
    }

    public void SetDamage()
    {
        Engine.Physics.OverlapSphere(Transform.Position, _splashRadius, _hits);
        _kills = 0;
        for (var i = 0; i < _hits.Count; i++)
        {
            if (_hits[i].SceneObject.GetComponent<Enemy>() is { } enemy)
                enemy.GetDamage(Transform.Position, this);
            else
                BlastProps.Reach(_hits[i], Transform.Position);
        }

        _hits.Clear();
        GameSounds.KillCombo(_kills);
        _killFeed?.RaiseBlast(this, _kills);
    }

    public IEnumerator StartRotationRoutine()
    {
        // A rocket that left with a head start has made some of its pitching steps already.
        var t = 0f;
        for (var i = 0; i < _pitchesAhead; i++)
            t += Clock.FixedDeltaTime;
        while (t < _stage2Delay)
        {
            var dt = Clock.FixedDeltaTime;
            if (_pitchWait is null || _pitchWait.Seconds != dt)
                _pitchWait = new WaitSeconds(dt);
            yield return _pitchWait;
            RotateRocket(new Vector2(0f, _stage1Rotation));
            PitchSteps++;
            t += Clock.FixedDeltaTime;
        }
    }

    public IEnumerator SetStage2Routine()
    {
        yield return new WaitSeconds((float)Math.Max(0.0, _stage2Delay - _secondsAhead));

        // The camera goes behind the rocket on the aim; a salvo's others fly beside it unfollowed.
        if (CameraInstance.Instance is { } follow)
        {
            if (PlayerInstance.Instance?.LeadsSalvo(this) ?? true)
                follow.SetTarget(_cameraTarget);
        }
        else
            Engine.Log.Error($"Rocket '{SceneObject.Name}' finds no CameraInstance; the camera does not follow it.");
        if (_sphere is not null)
            _sphere.Enabled = true;
        _speed = _stage2Speed;
        Stage = RocketStage.Stage2;
    }

    public IEnumerator SplashRoutine()
    {
        _speed = 0f;
        Stage = RocketStage.Impact;
        // The camera lets go; in a salvo it goes on to a rocket of the same launch still flying.
        if (CameraInstance.Instance is { } follow)
        {
            var next = PlayerInstance.Instance?.SalvoRocketInFlight(this);
            if (next?.CameraTarget is { } anchor && (follow.Target is null || follow.Target == _cameraTarget))
                follow.SetTarget(anchor);
            else if (next is null || follow.Target == _cameraTarget)
                follow.DisableFollow();
        }
        if (Alive.Is(_jetFlowTransform))
        {
            _jetFlowTransform!.Transform.SetParent(null, keepWorldPose: true);
            SceneObject.Destroy(_jetFlowTransform, JetFlowLifetime);
            PutOutJet(_jetFlowTransform);
        }

        yield return new WaitSeconds(_splashDelay);
        SetDamage();
        GameSounds.PlayNow(GameSound.Explosion);
        if (_splashTemplate is not null)
        {
            // A wider blast (bought in the shop) shows its reach: the shock ring runs out as far.
            var blast = Engine.Content.Instantiate(_splashTemplate, Transform.Position, Quaternion.Identity);
            if (_blastWidening != 1f && blast.GetComponentInChildren<ShockRing>() is { } ring)
                ring.Widen(_blastWidening);
        }
        Rearm();
        Stage = RocketStage.Done;
        SceneObject.Destroy(SceneObject);
    }

    protected override void OnCreated()
    {
        _killFeed = EnemyKills.Of(Engine);
        _killFeed.Killed += OnKill;
        _sphere = GetComponent<SphereCollider>();
        if (_sphere is null)
            Engine.Log.Error($"Rocket '{SceneObject.Name}' has no SphereCollider; it can never hit anything.");
        else
            _sphere.Enabled = false;
    }

    protected override void OnFirstFrame()
    {
        if (GetComponent<Rigidbody>() is { } body)
            body.IsKinematic = true;
        else
            Engine.Log.Error($"Rocket '{SceneObject.Name}' has no Rigidbody; its trigger volume moves as a static collider.");
        if (!Alive.Is(_jetFlowTransform))
            Engine.Log.Error($"Rocket '{SceneObject.Name}' has no _jetFlowTransform; no jet trail is left behind.");

        var loadout = Loadouts.Of(Engine).Current;
        _blastWidening = loadout.SplashFactor;
        _splashRadius *= _blastWidening;
        // Strong start: the rocket leaves already part-way up its own climb.
        var ahead = HeadStartFrames(loadout.QuickFlight);
        if (ahead > 0)
        {
            var (position, rotation, pitches, frames) = RocketFlight.HeadStart(Flight(_sphere?.Radius ?? 0f), Transform.Position, Transform.Rotation, Clock.FixedDeltaTime, ahead);
            Transform.SetPositionAndRotation(position, rotation);
            _pitchesAhead = pitches;
            PitchSteps = pitches;
            _secondsAhead = frames * (double)RocketFlight.FrameTime;
        }

        _speed = _stage1Speed;
        Stage = RocketStage.Stage1;
        StartRoutine(SetStage2Routine());
        StartRoutine(StartRotationRoutine());
        SceneObject.Destroy(SceneObject, _timerToDestroy);
    }

    protected override void OnPhysicsStep() =>
        Transform.Translate(new Vector3(0f, 0f, _speed * Clock.FixedDeltaTime), Space.Self);

    void ITriggerHandler.OnTriggerEntered(Collider other)
    {
        // Rockets of one release fly close together and never set each other off.
        if (other.SceneObject.GetComponent<Rocket>() is { } mate && PlayerInstance.Instance?.SameSalvo(this, mate) == true)
            return;

        // The rocket on the aim takes the rest of its launch with it; one beside it that meets a
        // crate or a wall first goes off alone, and the aimed one flies on.
        var leads = PlayerInstance.Instance?.LeadsSalvo(this) ?? true;
        _burst = true;
        StartRoutine(SplashRoutine());
        if (leads)
            PlayerInstance.Instance?.BurstSalvo(this);
    }

    /// <summary>
    /// A rocket that ends without its splash (the self-destruct timer, or its scene going away)
    /// re-arms the launcher too; otherwise one missed shot would end the level's input for good.
    /// </summary>
    protected override void OnDestroyed()
    {
        if (_killFeed is not null)
            _killFeed.Killed -= OnKill;
        _killFeed = null;

        // A launcher that is gone with its level needs nothing, so this end reports nothing.
        if (!_rearmed && PlayerInstance.Instance is { } launcher)
            launcher.Rearm(this);
        _rearmed = true;
    }

    // The blast's combo counts the kills that name this rocket.
    private void OnKill(Enemy enemy, Rocket? by)
    {
        if (by == this)
            _kills++;
    }

    /// <summary>The flame goes out with the engine; the smoke already left behind thins away by itself.</summary>
    private void PutOutJet(SceneObject jet)
    {
        jet.GetComponents(_jetShapes);
        foreach (var shape in _jetShapes)
            shape.Enabled = false;
        jet.GetComponents(_jetTrails);
        foreach (var trail in _jetTrails)
            trail.Stop();
        _jetShapes.Clear();
        _jetTrails.Clear();
    }

    private void Rearm()
    {
        _rearmed = true;
        if (PlayerInstance.Instance is { } launcher)
            launcher.Rearm(this);
        else
            Engine.Log.Error($"Rocket '{SceneObject.Name}' finds no PlayerInstance to re-arm.");
    }
}
