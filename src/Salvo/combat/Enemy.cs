using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Physics;
using Orrery.Systems.Resources;
using Salvo.Combat;

/// <summary>
/// A walking enemy. Its root capsule is its body while it lives; at zero health it falls apart
/// as a ragdoll tossed away from the blast, earns the player a coin and is removed later.
/// </summary>
[RequireComponent(typeof(CapsuleCollider))]
public sealed class Enemy : Behaviour
{
    [Authored]
    [ContentRange(1, 1e6)]
    private int _health = 1;

    [Authored]
    [ContentRange(0, 100)]
    private Vector2 _speedRange = new(1f, 3f);

    [Authored]
    private Vector2 _ragdollForce = new(1000f, 3000f);

    [Authored]
    [ContentRange(0, 3600)]
    private float _destroyDelay = 0f;

    /// <summary>Seconds of game time the enemy stands where it was placed before it starts to walk.</summary>
    [Authored]
    [ContentRange(0, 3600)]
    private float _startDelay = 0f;

    // A hold that has this little left is over: steps of game time do not add up to it exactly.
    private const float HoldSlack = 1e-4f;

    private float _holdLeft;
    private EnemyWalkAnimation? _walk;

    private float _speed;
    private Spowner? _spawner;
    private PlayerInstance? _launcher;
    private Rigidbody[] _rigids = [];
    private CapsuleCollider? _capsule;
    private EnemyShield? _shield;
    private readonly List<Rigidbody> _scratch = new();

    /// <summary>Alive while its root capsule is on: splashes reach it only then.</summary>
    public bool IsAlive => _capsule is not null ? _capsule.Enabled && Alive.Is(_capsule) : _health > 0;

    public int Health => _health;

    /// <summary>The pace it walks at: 0 while it still stands and once it is dead.</summary>
    public float Speed => Holding ? 0f : _speed;

    /// <summary>True while an authored start delay still holds it where it stands.</summary>
    public bool Holding => _holdLeft > HoldSlack && _speed > 0f;

    /// <summary>The root capsule, the enemy's body while it lives.</summary>
    public CapsuleCollider? Body => _capsule;

    public IReadOnlyList<Rigidbody> Rigids => _rigids;

    public void GetDamage(Vector3 rocketPosition) => GetDamage(rocketPosition, null);

    /// <summary>One hit from <paramref name="rocket"/>'s blast, which the kill then names.</summary>
    public void GetDamage(Vector3 rocketPosition, Rocket? rocket)
    {
        if (_shield is not null && _shield.IsActiveAndEnabled && _shield.Covers(rocketPosition))
        {
            _shield.Turn();
            return;
        }

        _health--;
        if (_health <= 0)
            Die(rocketPosition, rocket);
        EnemyHits.Of(Engine).Raise(this, rocket);
    }

    public void Die(Vector3 rocketPosition) => Die(rocketPosition, null);

    private void Die(Vector3 rocketPosition, Rocket? rocket)
    {
        if (SceneObject.GetComponentInChildren<EnemyWalkAnimation>() is { } animation)
            animation.Enabled = false;
        if (_capsule is not null)
            _capsule.Enabled = false;

        var f = Engine.Random.Range(_ragdollForce.X, _ragdollForce.Y);
        var dir = Transform.Position - rocketPosition;
        dir = dir == Vector3.Zero ? Vector3.Zero : Vector3.Normalize(dir);
        var force = (dir + Vector3.UnitY) * f;
        for (var i = 0; i < _rigids.Length; i++)
        {
            _rigids[i].IsKinematic = false;
            _rigids[i].AddForce(force);
        }

        if (ResourcesSystem.Instance is { } resources)
            resources.AddResource<Coins>(1);
        else
            Engine.Log.Error($"Enemy '{SceneObject.Name}' died but the resources system is not running; no coin is earned.");
        EnemyKills.Of(Engine).Raise(this, rocket);

        if (Spowner.Instance is { } spawner)
            spawner.ReduceEnemyCount();
        else
            Engine.Log.Error($"Enemy '{SceneObject.Name}' died but there is no Spowner in the level to count it.");

        _speed = 0f;
        SceneObject.Destroy(SceneObject, _destroyDelay);
    }

    protected override void OnCreated()
    {
        _capsule = GetComponent<CapsuleCollider>();
        _shield = GetComponent<EnemyShield>();
        if (_capsule is null)
            Engine.Log.Error($"Enemy '{SceneObject.Name}' has no CapsuleCollider on its root; no splash can reach it.");
    }

    protected override void OnFirstFrame()
    {
        _speed = Engine.Random.Range(_speedRange.X, _speedRange.Y);
        _scratch.Clear();
        SceneObject.GetComponentsInChildren(_scratch);
        _rigids = _scratch.ToArray();
        _scratch.Clear();

        // The walk animation drives the parts while the enemy lives.
        for (var i = 0; i < _rigids.Length; i++)
            _rigids[i].IsKinematic = true;

        // One held back by a start delay stands still, legs and all, until its time comes.
        _holdLeft = _startDelay;
        _walk = SceneObject.GetComponentInChildren<EnemyWalkAnimation>();
        if (Holding && _walk is not null)
            _walk.Enabled = false;

        _launcher = PlayerInstance.Instance;
        _spawner = Spowner.Instance;
        if (_spawner is { } spawner)
            spawner.AddEnemyCount();
        else
            Engine.Log.Error($"Enemy '{SceneObject.Name}' finds no Spowner in the level; it is not counted toward the win.");
    }

    protected override void OnPhysicsStep()
    {
        if (_speed <= 0f)
            return;
        if (_holdLeft > HoldSlack)
        {
            _holdLeft -= Clock.FixedDeltaTime;
            if (_holdLeft <= HoldSlack && _walk is not null)
                _walk.Enabled = true;
            return;
        }

        Transform.Translate(Transform.Forward * (_speed * Clock.FixedDeltaTime), Space.World);

        // Past the launcher nothing can stop it any more: left walking, it would hold the level open for good.
        if (Alive.Is(_spawner) && Alive.Is(_launcher) && _spawner!.HasReachedLauncher(Transform.Position, _launcher!.Transform.Position))
            _spawner.OnEnemyReachedLauncher(SceneObject);
    }
}
