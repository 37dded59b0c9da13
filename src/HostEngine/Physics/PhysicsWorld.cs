using System.Numerics;
using HostEngine.Core;
using Jitter2;
using Jitter2.Collision.Shapes;

namespace HostEngine.Physics;

/// <summary>
/// The physics world of an engine, on Jitter2, stepped single-threaded at the fixed step.
/// Components only mark themselves as changed; the world catches up with those marks before each
/// step and each query, so a deactivation, a destruction or a scene unload is seen at once by
/// queries and costs nothing more when many happen in one frame.
/// Ray casts and sphere overlaps see solid colliders only: trigger volumes are not in the
/// Jitter2 world at all, which is also why they exert no contact response.
/// </summary>
public sealed class PhysicsWorld : IDisposable, IComponentWatcher, IFixedStepService
{
    // Jitter2 wants steps of at most 1/60 s; the fixed step is split into substeps to stay there.
    private const float MaxSubstep = 1f / 60f;

    // How far ahead of the body it works on a step's walk fetches records, transforms and bodies; see CacheHint.
    private const int FetchDistance = 6;

    /// <summary>
    /// The angular damping of every rigid body. No linear drag, so a force gives exactly
    /// force × step / mass; a little angular damping keeps tossed ragdolls from spinning for ever
    /// and, with the default friction, from cartwheeling on across the field once they land.
    /// </summary>
    public const float AngularDamping = 0.01f;

    private readonly World _world;
    private readonly BodyRegistry _registry;
    private readonly TriggerVolumes _triggers;
    private readonly PhysicsQueries _queries;

    // The dynamic bodies in write-back order: in a level most bodies are kinematic, and only the
    // dynamic ones have a pose to write back.
    private readonly List<BodyState> _dynamic = new();
    private readonly List<BodyState> _rest = new();
    private int _dynamicVersion = -1;
    private Vector3 _gravity = new(0, -9.81f, 0);
    private float _substepFor = -1f;
    private bool _disposed;

    internal PhysicsWorld(IErrorSink errors)
    {
        _world = new World
        {
            Gravity = _gravity,
            SubstepCount = 2,
            BroadPhaseFilter = new JointPairFilter(),

            // The regular solver visits contacts in an order that differs from process to
            // process even single-threaded; replays and tests need the same poses every run.
            SolveMode = SolveMode.Deterministic,
        };
        var shapeOwners = new Dictionary<RigidBodyShape, ColliderState>(ReferenceEqualityComparer.Instance);
        _triggers = new TriggerVolumes(errors, _world.DynamicTree, shapeOwners);
        _registry = new BodyRegistry(_world, _triggers, shapeOwners);
        _queries = new PhysicsQueries(_world, shapeOwners);
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            _world.Gravity = value;
        }
    }

    /// <summary>Bodies and colliders with no rigid body now in the world (trigger volumes not counted).</summary>
    public int BodyCount
    {
        get
        {
            Flush();
            return _registry.Bodies.Count + _registry.Loose.Count;
        }
    }

    /// <summary>Bodies in the Jitter2 world itself, for tests that look for leftovers.</summary>
    internal int RawBodyCount
    {
        get
        {
            Flush();
            return _world.RigidBodies.Count;
        }
    }

    /// <summary>
    /// Fills <paramref name="into"/> with every body, shape and joint now in the world, for
    /// diagnostics and for tools that rebuild the same world elsewhere (the benchmarks' baseline).
    /// </summary>
    internal void Describe(PhysicsSnapshot into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (_disposed)
            return;
        Flush();
        WorldDescription.Fill(_registry, into);
    }

    void IComponentWatcher.OnComponentEnabled(Component c) => MarkChanged(c);

    void IComponentWatcher.OnComponentDisabled(Component c) => MarkChanged(c);

    void IComponentWatcher.OnComponentDestroyed(Component c) => MarkChanged(c);

    void IComponentWatcher.OnHierarchyChanged(SceneObject root)
    {
        if (_disposed || _registry.IsEmpty)
            return;
        _registry.MarkSubtree(root);
    }

    void IFixedStepService.Simulate(float dt)
    {
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        Simulate(dt);
        SimulationTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
    }

    /// <summary>Stopwatch ticks spent in the physics steps of the frame loop so far, for a frame-time readout.</summary>
    public long SimulationTicks { get; private set; }

    /// <summary>
    /// One physics step: kinematic bodies move to their transforms, forces act, the world steps,
    /// dynamic bodies write their pose back, then trigger entries are delivered.
    /// </summary>
    internal void Simulate(float dt)
    {
        if (_disposed || !(dt > 0))
            return;
        Flush();
        if (dt != _substepFor)
        {
            _substepFor = dt;
            _world.SubstepCount = Math.Max(1, (int)MathF.Ceiling(dt / MaxSubstep - 1e-4f));
        }

        // Object by object for the common bodies, then the rest in write-back order; see TryPrepareCommon.
        var byEntry = _registry.ByEntry;
        var rest = _rest;
        rest.Clear();
        for (var i = 0; i < byEntry.Count; i++)
        {
            if (FetchAhead(byEntry, i) is { } body)
                CacheHint.Fetch(body.Transform, body.Body);
            if (!StepSync.TryPrepareCommon(byEntry[i], dt))
                rest.Add(byEntry[i]);
        }

        var switched = false;
        if (rest.Count > 0)
        {
            SortForWriteBack(rest);
            for (var i = 0; i < rest.Count; i++)
                switched |= StepSync.Prepare(rest[i], dt);
            rest.Clear();
        }

        var bodies = _registry.Bodies;
        var loose = _registry.Loose;
        for (var i = 0; i < loose.Count; i++)
        {
            if (FetchAhead(loose, i) is { } collider)
                CacheHint.Fetch(collider.Transform, collider.OwnBody);
            StepSync.FollowLoose(loose[i], dt);
        }

        _world.Step(dt, false);

        if (switched || _dynamicVersion != _registry.BodiesVersion)
            CollectDynamic(bodies);
        for (var i = 0; i < _dynamic.Count; i++)
        {
            if (FetchAhead(_dynamic, i) is { } body)
                CacheHint.Fetch(body.Transform, body.Body);
            StepSync.WriteBack(_dynamic[i]);
        }

        _triggers.FindEntries();
        _triggers.DeliverEntries();
    }

    // A walk over records fetches the record two distances ahead, and returns the one a distance
    // ahead, fetched a distance ago, whose transform and body the walk then fetches.
    private static T? FetchAhead<T>(List<T> records, int i)
        where T : class
    {
        if (i + 2 * FetchDistance < records.Count)
            CacheHint.Fetch(records[i + 2 * FetchDistance]);
        return i + FetchDistance < records.Count ? records[i + FetchDistance] : null;
    }

    /// <summary>The nearest solid collider along the ray within <paramref name="maxDistance"/>; triggers and <see cref="Collider.IgnoreRaycast"/> colliders are passed through.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (_disposed || !(maxDistance > 0) || !IsFinite(origin) || !IsFinite(direction) || direction.LengthSquared() < 1e-20f)
            return false;
        Flush();
        return _queries.Raycast(origin, direction, maxDistance, out hit);
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the solid colliders that overlap the
    /// sphere, in the order they entered the world; triggers are not reported. Returns the count.
    /// </summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        if (_disposed || !(radius >= 0) || !float.IsFinite(radius) || !IsFinite(center))
            return 0;
        Flush();
        _queries.OverlapSphere(center, radius, results);
        return results.Count;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _world.Dispose();
        _registry.Clear();
        _dynamic.Clear();
        _rest.Clear();
        _triggers.Clear();
    }

    private void CollectDynamic(List<BodyState> bodies)
    {
        _dynamicVersion = _registry.BodiesVersion;
        _dynamic.Clear();
        for (var i = 0; i < bodies.Count; i++)
        {
            if (!bodies[i].Kinematic)
                _dynamic.Add(bodies[i]);
        }
    }

    // The order of the registry's write-back list: by depth, then by id. The list is short (the
    // bodies that switched, woke, were placed or tossed this step), so an insertion sort does.
    private static void SortForWriteBack(List<BodyState> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var rb = list[i];
            var j = i;
            while (j > 0 && (list[j - 1].Depth > rb.Depth || (list[j - 1].Depth == rb.Depth && list[j - 1].Id > rb.Id)))
            {
                list[j] = list[j - 1];
                j--;
            }

            list[j] = rb;
        }
    }

    private void MarkChanged(Component c)
    {
        if (!_disposed)
            _registry.MarkChanged(c);
    }

    private void Flush()
    {
        if (!_disposed)
            _registry.Flush();
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
