using System.Numerics;
using HostEngine.Core;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HostEngine.Physics;

/// <summary>
/// The physics world of an engine, on Jitter2, stepped single-threaded at the fixed step.
/// Components only mark themselves as changed; the world catches up with those marks before each
/// step and each query, so a deactivation, a destruction or a scene unload is seen at once by
/// queries and costs nothing more when many happen in one frame.
/// Ray casts and sphere overlaps see solid colliders only: trigger volumes are not in the
/// Jitter2 world at all, which is also why they exert no contact response.
/// </summary>
public sealed partial class PhysicsWorld : IDisposable, IComponentWatcher, IFixedStepService
{
    // A kinematic body that jumps farther than this in one step was placed, not moved: it is
    // teleported rather than swept, so it does not fling what lies along the way.
    private const float TeleportDistance = 5f;

    // Jitter2 wants steps of at most 1/60 s; the fixed step is split into substeps to stay there.
    private const float MaxSubstep = 1f / 60f;

    // No linear drag, so a force gives exactly force × step / mass; a little angular damping keeps
    // tossed ragdolls from spinning for ever and, with the default friction, from cartwheeling on
    // across the field once they land.
    internal const float AngularDamping = 0.01f;

    private readonly Engine _engine;
    private readonly World _world;
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Rigidbody> _pendingBodies = new();
    private readonly List<Collider> _pendingColliders = new();
    private readonly List<RagdollJoint> _pendingJoints = new();
    private readonly List<RagdollJoint> _waitingJoints = new();
    private readonly Dictionary<RigidBodyShape, Collider> _shapeOwners = new(ReferenceEqualityComparer.Instance);
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<TriggerEntry> _entries = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<Rigidbody> _scratchBodies = new();
    private readonly List<RagdollJoint> _scratchJoints = new();
    private readonly DynamicTree.RayCastFilterPre _rayFilter;
    private Vector3 _gravity = new(0, -9.81f, 0);
    private float _substepFor = -1f;
    private long _nextId;
    private bool _disposed;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _world = new World
        {
            Gravity = _gravity,
            SubstepCount = 2,
            BroadPhaseFilter = new JointPairFilter(),

            // The regular solver visits contacts in an order that differs from process to
            // process even single-threaded; replays and tests need the same poses every run.
            SolveMode = SolveMode.Deterministic,
        };
        _rayFilter = AcceptsRay;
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

    /// <summary>Bodies and static colliders now in the world (trigger volumes not counted).</summary>
    public int BodyCount
    {
        get
        {
            Flush();
            return _bodies.Count + _statics.Count;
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

    void IComponentWatcher.OnComponentEnabled(Component c) => MarkChanged(c);

    void IComponentWatcher.OnComponentDisabled(Component c) => MarkChanged(c);

    void IComponentWatcher.OnComponentDestroyed(Component c) => MarkChanged(c);

    /// <summary>A re-parented subtree may have changed hands between bodies.</summary>
    void IComponentWatcher.OnHierarchyChanged(SceneObject root)
    {
        if (_disposed || (_bodies.Count == 0 && _statics.Count == 0 && _triggers.Count == 0 && _waitingJoints.Count == 0))
            return;
        _scratchBodies.Clear();
        root.GetComponentsInChildren(_scratchBodies, includeInactive: true);
        for (var i = 0; i < _scratchBodies.Count; i++)
            Enqueue(_scratchBodies[i]);
        EnqueueSubtreeColliders(root);
        _scratchJoints.Clear();
        root.GetComponentsInChildren(_scratchJoints, includeInactive: true);
        for (var i = 0; i < _scratchJoints.Count; i++)
            Enqueue(_scratchJoints[i]);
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

        for (var i = 0; i < _bodies.Count; i++)
            PrepareBody(_bodies[i], dt);
        for (var i = 0; i < _statics.Count; i++)
            FollowStatic(_statics[i]);

        _world.Step(dt, false);

        for (var i = 0; i < _bodies.Count; i++)
            WriteBack(_bodies[i]);

        FindTriggerEntries();
        DeliverTriggerEntries();
    }

    /// <summary>The nearest solid collider along the ray within <paramref name="maxDistance"/>; triggers and <see cref="Collider.IgnoreRaycast"/> colliders are passed through.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        if (_disposed || !(maxDistance > 0) || !IsFinite(origin) || !IsFinite(direction) || direction.LengthSquared() < 1e-20f)
            return false;
        Flush();
        var dir = Vector3.Normalize(direction);
        if (!_world.DynamicTree.RayCast(origin, dir, maxDistance, _rayFilter, null, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape, out var collider))
            return false;
        hit = new RaycastHit(origin + dir * lambda, normal, lambda, collider);
        return true;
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
        var r = new Vector3(radius);
        var box = new JBoundingBox(center - r, center + r);
        _candidates.Clear();
        _world.DynamicTree.Query(_candidates, in box);
        var sphere = SupportPrimitives.CreateSphere(radius);
        JVector at = center;
        var identity = JQuaternion.Identity;
        for (var i = 0; i < _candidates.Count; i++)
        {
            if (_candidates[i] is not RigidBodyShape shape || shape.RigidBody is not { } body || !_shapeOwners.TryGetValue(shape, out var collider))
                continue;
            var orientation = body.Orientation;
            var position = body.Position;
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in at, in position))
                results.Add(collider);
        }

        _candidates.Clear();
        SortById(results);
        return results.Count;
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _world.Dispose();
        _bodies.Clear();
        _statics.Clear();
        _triggers.Clear();
        _pendingBodies.Clear();
        _pendingColliders.Clear();
        _pendingJoints.Clear();
        _waitingJoints.Clear();
        _shapeOwners.Clear();
    }

    // ---- helpers ----

    private bool AcceptsRay(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && _shapeOwners.TryGetValue(shape, out var c) && !c.IgnoreRaycast;

    private void InsertSorted(Rigidbody rb)
    {
        var i = _bodies.Count;
        while (i > 0 && (_bodies[i - 1].Depth > rb.Depth || (_bodies[i - 1].Depth == rb.Depth && _bodies[i - 1].PhysicsId > rb.PhysicsId)))
            i--;
        _bodies.Insert(i, rb);
    }

    private static void InsertById(List<Collider> list, Collider c)
    {
        var i = list.Count;
        while (i > 0 && list[i - 1].PhysicsId > c.PhysicsId)
            i--;
        list.Insert(i, c);
    }

    // Insertion sort: the lists are short and mostly sorted, and a comparer would allocate.
    private static void SortById(List<Collider> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var k = i - 1;
            while (k >= 0 && list[k].PhysicsId > c.PhysicsId)
            {
                list[k + 1] = list[k];
                k--;
            }

            list[k + 1] = c;
        }
    }

    private static int DepthOf(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
            depth++;
        return depth;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
