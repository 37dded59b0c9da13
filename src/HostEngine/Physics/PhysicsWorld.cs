using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace HostEngine;

/// <summary>
/// The physics world of an engine, on Jitter2, stepped single-threaded at the fixed step.
/// Components only mark themselves as changed; the world catches up with those marks before each
/// step and each query, so a deactivation, a destruction or a scene unload is seen at once by
/// queries and costs nothing more when many happen in one frame.
/// Ray casts and sphere overlaps see solid colliders only: trigger volumes are not in the
/// Jitter2 world at all, which is also why they exert no contact response.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    // A kinematic body that jumps farther than this in one step was placed, not moved: it is
    // teleported rather than swept, so it does not fling what lies along the way.
    private const float TeleportDistance = 5f;

    // Jitter2 wants steps of at most 1/60 s; the fixed step is split into substeps to stay there.
    private const float MaxSubstep = 1f / 60f;

    // No linear drag, so a force gives exactly force × step / mass; a little angular damping keeps
    // tossed ragdolls from spinning for ever.
    private const float AngularDamping = 0.005f;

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

    internal void OnComponentEnabled(Component c) => MarkChanged(c);

    internal void OnComponentDisabled(Component c) => MarkChanged(c);

    internal void OnComponentDestroyed(Component c) => MarkChanged(c);

    /// <summary>A re-parented subtree may have changed hands between bodies.</summary>
    internal void OnHierarchyChanged(SceneObject root)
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

    // ---- keeping the world in step with the scene ----

    private void MarkChanged(Component c)
    {
        if (_disposed)
            return;
        switch (c)
        {
            case Collider collider:
                Enqueue(collider);
                break;
            case Rigidbody body:
                Enqueue(body);
                break;
            case RagdollJoint joint:
                Enqueue(joint);
                break;
        }
    }

    private void Enqueue(Collider c)
    {
        if (c.PhysicsPending)
            return;
        c.PhysicsPending = true;
        _pendingColliders.Add(c);
    }

    private void Enqueue(Rigidbody b)
    {
        if (b.PhysicsPending)
            return;
        b.PhysicsPending = true;
        _pendingBodies.Add(b);
    }

    private void Enqueue(RagdollJoint j)
    {
        if (j.PhysicsPending)
            return;
        j.PhysicsPending = true;
        _pendingJoints.Add(j);
    }

    private void EnqueueSubtreeColliders(SceneObject root)
    {
        _scratchColliders.Clear();
        root.GetComponentsInChildren(_scratchColliders, includeInactive: true);
        for (var i = 0; i < _scratchColliders.Count; i++)
            Enqueue(_scratchColliders[i]);
        _scratchColliders.Clear();
    }

    private void Flush()
    {
        if (_disposed || (_pendingBodies.Count == 0 && _pendingColliders.Count == 0 && _pendingJoints.Count == 0))
            return;

        // Bodies first: colliders look for their body, joints for both of theirs.
        for (var i = 0; i < _pendingBodies.Count; i++)
            SyncBody(_pendingBodies[i]);
        _pendingBodies.Clear();
        for (var i = 0; i < _pendingColliders.Count; i++)
            SyncCollider(_pendingColliders[i]);
        _pendingColliders.Clear();
        for (var i = 0; i < _pendingJoints.Count; i++)
            SyncJoint(_pendingJoints[i]);
        _pendingJoints.Clear();
    }

    private static bool Wanted(Component c) => c.EnableCalled && c.IsActiveAndEnabled && !c.SceneObject.IsDestroyed;

    private void SyncBody(Rigidbody rb)
    {
        rb.PhysicsPending = false;
        var want = Wanted(rb);
        if (want && rb.Body is null)
        {
            CreateBody(rb);
        }
        else if (!want && rb.Body is not null)
        {
            RemoveBody(rb);
        }
        else if (want)
        {
            // Re-parented: the write-back order follows the depth in the hierarchy.
            _bodies.Remove(rb);
            rb.Depth = DepthOf(rb.Transform);
            InsertSorted(rb);
        }
    }

    private void CreateBody(Rigidbody rb)
    {
        var t = rb.Transform;
        var body = _world.CreateRigidBody();
        body.Tag = rb;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = rb.UseGravity;
        body.Damping = (0f, AngularDamping);
        body.SetMassInertia(rb.SafeMass);
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity;
            body.AngularVelocity = rb.StoredAngularVelocity;
        }

        rb.Body = body;
        rb.BodyKinematic = rb.IsKinematic;
        rb.BodyGravity = rb.UseGravity;
        rb.BodyMass = rb.Mass;
        rb.SyncedStamp = t.WorldChangeStamp;
        rb.KinematicMoving = false;
        if (rb.PhysicsId == 0)
            rb.PhysicsId = ++_nextId;
        rb.Depth = DepthOf(t);
        InsertSorted(rb);

        EnqueueSubtreeColliders(rb.SceneObject);
        for (var i = 0; i < _waitingJoints.Count; i++)
            Enqueue(_waitingJoints[i]);
    }

    private void RemoveBody(Rigidbody rb)
    {
        var body = rb.Body!;
        while (rb.Joints.Count > 0)
        {
            var joint = rb.Joints[^1];
            RemoveJoint(joint);
            Enqueue(joint);
        }

        for (var i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            if (c.Shape is not null)
                _shapeOwners.Remove(c.Shape);
            if (c.RegisteredAsTrigger)
                _triggers.Remove(c);
            c.Shape = null;
            c.OwnerBody = null;
            c.InWorld = false;
            c.RegisteredAsTrigger = false;
            Enqueue(c);
        }

        rb.Colliders.Clear();
        if (rb.BodyKinematic)
        {
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        else
        {
            rb.Velocity = body.Velocity;
            rb.AngularVelocity = body.AngularVelocity;
        }

        rb.Body = null;
        _world.Remove(body);
        _bodies.Remove(rb);
    }

    private void SyncCollider(Collider c)
    {
        c.PhysicsPending = false;
        var want = Wanted(c);
        var owner = want ? FindOwner(c) : null;
        Unregister(c, keepTriggerMemory: want);
        if (want)
            Register(c, owner);
    }

    private static Rigidbody? FindOwner(Collider c)
    {
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb?.Body is not null)
                return rb;
        }

        return null;
    }

    private void Register(Collider c, Rigidbody? owner)
    {
        if (c.PhysicsId == 0)
            c.PhysicsId = ++_nextId;
        var t = c.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var scale = t.LossyScale;

        if (c.IsTrigger)
        {
            // Trigger volumes live outside the Jitter2 world and test for overlaps themselves
            // every step: that way they see static, kinematic and dynamic colliders alike.
            c.Shape = c.CreateShape(scale, Vector3.Zero, Quaternion.Identity);
            c.RegisteredAsTrigger = true;
            c.OwnerBody = owner;
            owner?.Colliders.Add(c);
            c.TriggerInside ??= new List<Collider>();
            c.TriggerNow ??= new List<Collider>();
            InsertById(_triggers, c);
        }
        else if (owner is not null)
        {
            var bt = owner.Transform;
            var inverse = Quaternion.Inverse(bt.Rotation);
            var offset = Vector3.Transform(position - bt.Position, inverse);
            var relative = Quaternion.Normalize(inverse * rotation);
            c.Shape = c.CreateShape(scale, offset, relative);
            var body = owner.Body!;
            body.AddShape(c.Shape);
            body.SetMassInertia(owner.SafeMass);
            owner.BodyMass = owner.Mass;
            owner.Colliders.Add(c);
            c.OwnerBody = owner;
            _shapeOwners[c.Shape] = c;
        }
        else
        {
            c.Shape = c.CreateShape(scale, Vector3.Zero, Quaternion.Identity);
            var body = _world.CreateRigidBody();
            body.Tag = c;
            body.Position = position;
            body.Orientation = rotation;
            body.AddShape(c.Shape);
            body.MotionType = MotionType.Static;
            c.StaticBody = body;
            c.StaticStamp = t.WorldChangeStamp;
            _statics.Add(c);
            _shapeOwners[c.Shape] = c;
        }

        c.InWorld = true;
    }

    private void Unregister(Collider c, bool keepTriggerMemory)
    {
        if (!c.InWorld)
        {
            if (!keepTriggerMemory)
                c.TriggerInside?.Clear();
            return;
        }

        if (c.RegisteredAsTrigger)
        {
            _triggers.Remove(c);
            if (!keepTriggerMemory)
                c.TriggerInside?.Clear();
        }
        else if (c.StaticBody is not null)
        {
            _world.Remove(c.StaticBody);
            c.StaticBody = null;
            _statics.Remove(c);
        }
        else if (c.OwnerBody?.Body is { } body && c.Shape is not null)
        {
            body.RemoveShape(c.Shape);
            body.SetMassInertia(c.OwnerBody.SafeMass);
        }

        c.OwnerBody?.Colliders.Remove(c);
        if (c.Shape is not null)
            _shapeOwners.Remove(c.Shape);
        c.Shape = null;
        c.OwnerBody = null;
        c.InWorld = false;
        c.RegisteredAsTrigger = false;
    }

    private void SyncJoint(RagdollJoint j)
    {
        j.PhysicsPending = false;
        var want = Wanted(j);
        var own = want ? j.SceneObject.GetComponent<Rigidbody>() : null;
        var other = want && Alive.Is(j.ConnectedBody) ? j.ConnectedBody : null;
        if (own is not null && own.Body is null)
            own = null;
        if (other is not null && (other.Body is null || ReferenceEquals(other, own)))
            other = null;

        if (j.Socket is not null && ReferenceEquals(j.JointBody, own) && ReferenceEquals(j.JointConnected, other))
            return;
        RemoveJoint(j);
        _waitingJoints.Remove(j);
        if (own is null || other is null)
        {
            // Enabled but one of its bodies is not in the world yet: tried again when a body arrives.
            if (want)
                _waitingJoints.Add(j);
            return;
        }

        CreateJoint(j, own, other);
    }

    private void CreateJoint(RagdollJoint j, Rigidbody own, Rigidbody other)
    {
        var anchor = j.Transform.Position;
        var axis = Vector3.Normalize(j.Transform.Up);
        var swing = Math.Clamp(float.IsFinite(j.SwingLimit) ? j.SwingLimit : 45f, 1f, 179f);
        var twist = Math.Clamp(float.IsFinite(j.TwistLimit) ? j.TwistLimit : 30f, 0f, 179f);

        j.Socket = _world.CreateConstraint<BallSocket>(other.Body!, own.Body!);
        j.Socket.Initialize(anchor);
        j.Cone = _world.CreateConstraint<ConeLimit>(other.Body!, own.Body!);
        j.Cone.Initialize(axis, AngularLimit.FromDegree(0f, swing));
        j.Twist = _world.CreateConstraint<TwistAngle>(other.Body!, own.Body!);
        j.Twist.Initialize(axis, axis, AngularLimit.FromDegree(-twist, twist));

        j.JointBody = own;
        j.JointConnected = other;
        own.Joints.Add(j);
        other.Joints.Add(j);
        own.JointedWith.Add(other);
        other.JointedWith.Add(own);
    }

    private void RemoveJoint(RagdollJoint j)
    {
        if (j.Socket is null)
            return;
        _world.Remove(j.Socket);
        if (j.Cone is not null)
            _world.Remove(j.Cone);
        if (j.Twist is not null)
            _world.Remove(j.Twist);
        j.Socket = null;
        j.Cone = null;
        j.Twist = null;
        var own = j.JointBody!;
        var other = j.JointConnected!;
        own.Joints.Remove(j);
        other.Joints.Remove(j);
        own.JointedWith.Remove(other);
        other.JointedWith.Remove(own);
        j.JointBody = null;
        j.JointConnected = null;
    }

    // ---- the step ----

    private void PrepareBody(Rigidbody rb, float dt)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        if (rb.IsKinematic != rb.BodyKinematic)
            SwitchMotion(rb, body, t);
        if (rb.UseGravity != rb.BodyGravity)
        {
            rb.BodyGravity = rb.UseGravity;
            body.AffectedByGravity = rb.UseGravity;
            body.SetActivationState(true);
        }

        if (rb.Mass != rb.BodyMass)
        {
            rb.BodyMass = rb.Mass;
            body.SetMassInertia(rb.SafeMass);
        }

        var stamp = t.WorldChangeStamp;
        if (rb.BodyKinematic)
        {
            rb.PendingForce = Vector3.Zero;
            rb.PendingVelocityChange = Vector3.Zero;
            if (stamp != rb.SyncedStamp)
            {
                rb.SyncedStamp = stamp;
                MoveKinematic(rb, body, t.Position, t.Rotation, dt);
            }
            else if (rb.KinematicMoving)
            {
                rb.KinematicMoving = false;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
            }

            return;
        }

        if (stamp != rb.SyncedStamp)
        {
            // Someone placed a dynamic body by hand: it goes on from there.
            rb.SyncedStamp = stamp;
            body.Position = t.Position;
            body.Orientation = t.Rotation;
            body.SetActivationState(true);
        }

        if (rb.PendingForce != Vector3.Zero || rb.PendingVelocityChange != Vector3.Zero)
        {
            var dv = rb.PendingForce * (dt / rb.SafeMass) + rb.PendingVelocityChange;
            rb.PendingForce = Vector3.Zero;
            rb.PendingVelocityChange = Vector3.Zero;
            body.Velocity = (Vector3)body.Velocity + dv;
            body.SetActivationState(true);
        }
    }

    private static void SwitchMotion(Rigidbody rb, JBody body, Transform t)
    {
        rb.BodyKinematic = rb.IsKinematic;
        rb.KinematicMoving = false;
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.SyncedStamp = -1;
            return;
        }

        // Let go from where the transform stands now, keeping the motion it had as kinematic.
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.MotionType = MotionType.Dynamic;
        body.SetMassInertia(rb.SafeMass);
        rb.BodyMass = rb.Mass;
        body.SetActivationState(true);
        rb.SyncedStamp = t.WorldChangeStamp;
    }

    private static void MoveKinematic(Rigidbody rb, JBody body, Vector3 target, Quaternion targetRotation, float dt)
    {
        Vector3 current = body.Position;
        Quaternion currentRotation = body.Orientation;
        var delta = target - current;
        if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            body.Position = target;
            body.Orientation = targetRotation;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.KinematicMoving = false;
            return;
        }

        // Moved by velocity over the step, so that dynamic bodies in the way get pushed.
        body.Velocity = delta / dt;
        body.AngularVelocity = AngularVelocity(currentRotation, targetRotation, dt);
        body.SetActivationState(true);
        rb.KinematicMoving = true;
    }

    private static Vector3 AngularVelocity(Quaternion from, Quaternion to, float dt)
    {
        var q = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (q.W < 0)
            q = -q;
        var sinHalf = MathF.Sqrt(q.X * q.X + q.Y * q.Y + q.Z * q.Z);
        if (sinHalf < 1e-7f)
            return Vector3.Zero;
        var angle = 2f * MathF.Atan2(sinHalf, q.W);
        return new Vector3(q.X, q.Y, q.Z) * (angle / (sinHalf * dt));
    }

    private static void FollowStatic(Collider c)
    {
        var t = c.Transform;
        var stamp = t.WorldChangeStamp;
        if (stamp == c.StaticStamp)
            return;
        c.StaticStamp = stamp;
        var body = c.StaticBody!;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
    }

    private static void WriteBack(Rigidbody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        // Kinematic bodies are not snapped to their targets: placing a Jitter2 body is costly, and
        // the next step's velocity is measured from where the body is, so no error piles up.
        if (rb.BodyKinematic)
            return;

        // Parents are written before children (bodies are kept in depth order), so a sleeping
        // child whose transform was carried along by its parent's write is put back in place too.
        if (!body.IsActive && t.WorldChangeStamp == rb.SyncedStamp)
            return;
        t.SetPositionAndRotation(body.Position, body.Orientation);
        rb.SyncedStamp = t.WorldChangeStamp;
    }

    private void FindTriggerEntries()
    {
        _entries.Clear();
        var identity = JQuaternion.Identity;
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var t = trigger.Transform;
            JVector position = t.Position;
            JQuaternion orientation = t.Rotation;
            var shape = trigger.Shape!;
            shape.CalculateBoundingBox(in orientation, in position, out var box);
            trigger.TriggerBox = box;
            trigger.TriggerPosition = position;
            trigger.TriggerOrientation = orientation;
        }

        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var shape = trigger.Shape!;
            var position = trigger.TriggerPosition;
            var orientation = trigger.TriggerOrientation;
            var box = trigger.TriggerBox;
            var now = trigger.TriggerNow!;
            now.Clear();

            _candidates.Clear();
            _world.DynamicTree.Query(_candidates, in box);
            for (var k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not RigidBodyShape other || other.RigidBody is not { } body || !_shapeOwners.TryGetValue(other, out var collider))
                    continue;
                if (trigger.OwnerBody is not null && ReferenceEquals(collider.OwnerBody, trigger.OwnerBody))
                    continue;
                var otherOrientation = body.Orientation;
                var otherPosition = body.Position;
                if (NarrowPhase.Overlap(in shape, in other, in orientation, in otherOrientation, in position, in otherPosition))
                    now.Add(collider);
            }

            for (var k = 0; k < _triggers.Count; k++)
            {
                var o = _triggers[k];
                if (k == i || (trigger.OwnerBody is not null && ReferenceEquals(o.OwnerBody, trigger.OwnerBody)))
                    continue;
                var otherBox = o.TriggerBox;
                if (JBoundingBox.Disjoint(in box, in otherBox))
                    continue;
                var otherShape = o.Shape!;
                var otherOrientation = o.TriggerOrientation;
                var otherPosition = o.TriggerPosition;
                if (NarrowPhase.Overlap(in shape, in otherShape, in orientation, in otherOrientation, in position, in otherPosition))
                    now.Add(o);
            }

            SortById(now);
            var inside = trigger.TriggerInside!;
            for (var k = 0; k < now.Count; k++)
            {
                if (!inside.Contains(now[k]))
                    _entries.Add(new TriggerEntry(trigger, now[k]));
            }

            trigger.TriggerInside = now;
            trigger.TriggerNow = inside;
        }

        _candidates.Clear();
    }

    private void DeliverTriggerEntries()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var (trigger, other) = _entries[i];
            if (!Alive.Is(trigger) || !Alive.Is(other) || !trigger.SceneObject.ActiveInHierarchy)
                continue;
            var components = trigger.SceneObject.ComponentsInternal;
            for (var k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (!c.IsActiveAndEnabled)
                    continue;
                try
                {
                    c.OnTriggerEntered(other);
                }
                catch (Exception ex) when (ex is not ContentException)
                {
                    _engine.ReportError(ex, $"{c.GetType().Name}.OnTriggerEntered on '{c.SceneObject.Name}'");
                }
            }
        }

        _entries.Clear();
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

    private readonly record struct TriggerEntry(Collider Trigger, Collider Other);
}
