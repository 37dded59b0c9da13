/*
 * Turns marks left on colliders, rigid bodies and joints into Jitter2 bodies, shapes and
 * constraints. MarkChanged and MarkSubtree only queue a component's state record, once, guarded by
 * its Pending flag. Flush then takes bodies, colliders and joints in that order, and each Sync
 * method compares what the component wants with what the world holds. Creating or removing a body
 * queues the colliders and joints it affects, which the same Flush reaches later. The state
 * records link bodies, colliders and joints both ways, so both ends must change together.
 */
using System.Numerics;
using HostEngine.Core;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace HostEngine.Physics;

/// <summary>
/// Keeps the Jitter2 world in step with the scene: bodies, colliders and joints enter and leave it
/// here, always in a batch before a step or a query. Components only mark themselves as changed.
/// </summary>
internal sealed class BodyRegistry
{
    private readonly World _world;
    private readonly TriggerVolumes _triggers;
    private readonly List<BodyState> _pendingBodies = new();
    private readonly List<ColliderState> _pendingColliders = new();
    private readonly List<JointState> _pendingJoints = new();
    /// <summary>
    /// Enabled joints that lack one of their two bodies; CreateBody queues them again when a body
    /// arrives, and SyncJoint takes them off or puts them back.
    /// </summary>
    private readonly List<JointState> _waitingJoints = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly List<Rigidbody> _scratchBodies = new();
    private readonly List<RagdollJoint> _scratchJoints = new();
    /// <summary>
    /// Last id given out, shared by bodies and colliders; ids start at 1, so 0 on a record means it
    /// has none yet.
    /// </summary>
    private long _nextId;

    internal BodyRegistry(World world, TriggerVolumes triggers, Dictionary<RigidBodyShape, ColliderState> shapeOwners)
    {
        _world = world;
        _triggers = triggers;
        ShapeOwners = shapeOwners;
    }

    /// <summary>Rigid bodies in the world, parents before children (the write-back order).</summary>
    public List<BodyState> Bodies { get; } = new();

    /// <summary>
    /// The same bodies in the order they first entered the world, which keeps each enemy's bodies
    /// side by side: the step's readying walks this one, so it finishes with one object's records
    /// before it moves to the next instead of hopping between objects level by level.
    /// </summary>
    public List<BodyState> ByEntry { get; } = new();

    /// <summary>Rises whenever <see cref="Bodies"/> changes, for lists kept beside it.</summary>
    public int BodiesVersion { get; private set; }

    /// <summary>Solid colliders with a body of their own (static, or kinematic once they moved), in the order they entered.</summary>
    public List<ColliderState> Loose { get; } = new();

    /// <summary>The collider behind each solid shape in the world, for queries and trigger tests.</summary>
    public Dictionary<RigidBodyShape, ColliderState> ShapeOwners { get; }

    /// <summary>
    /// Queued changes are not counted, so a component marked but not yet flushed can leave this
    /// true.
    /// </summary>
    public bool IsEmpty => Bodies.Count == 0 && Loose.Count == 0 && _triggers.Count == 0 && _waitingJoints.Count == 0;

    public void MarkChanged(Component c)
    {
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

    /// <summary>A re-parented subtree may have changed hands between bodies.</summary>
    public void MarkSubtree(SceneObject root)
    {
        // Bodies already in the world are queued too, because the move may have changed their
        // depth.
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
    /// One call settles everything: syncing a body adds only to the collider and joint lists, which
    /// are walked afterwards, and syncing those queues nothing more. Changing the order of the
    /// loops would leave such follow-up work behind, to be cleared unread.
    /// </summary>
    public void Flush()
    {
        if (_pendingBodies.Count == 0 && _pendingColliders.Count == 0 && _pendingJoints.Count == 0)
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

    /// <summary>
    /// Empties the lists and the shared shape map only; _nextId runs on, so later ids stay above
    /// earlier ones.
    /// </summary>
    public void Clear()
    {
        Bodies.Clear();
        ByEntry.Clear();
        BodiesVersion++;
        Loose.Clear();
        _pendingBodies.Clear();
        _pendingColliders.Clear();
        _pendingJoints.Clear();
        _waitingJoints.Clear();
        ShapeOwners.Clear();
    }

    private void Enqueue(Collider c)
    {
        var s = c.State ??= new ColliderState(c);
        if (s.Pending)
            return;
        s.Pending = true;
        _pendingColliders.Add(s);
    }

    private void Enqueue(Rigidbody b)
    {
        var s = b.State ??= new BodyState(b);
        if (s.Pending)
            return;
        s.Pending = true;
        _pendingBodies.Add(s);
    }

    private void Enqueue(RagdollJoint j)
    {
        var s = j.State ??= new JointState(j);
        Enqueue(s);
    }

    private void Enqueue(JointState s)
    {
        if (s.Pending)
            return;
        s.Pending = true;
        _pendingJoints.Add(s);
    }

    private void EnqueueSubtreeColliders(SceneObject root)
    {
        _scratchColliders.Clear();
        root.GetComponentsInChildren(_scratchColliders, includeInactive: true);
        for (var i = 0; i < _scratchColliders.Count; i++)
            Enqueue(_scratchColliders[i]);
        _scratchColliders.Clear();
    }

    private static bool Wanted(Component c) => c.EnableCalled && c.IsActiveAndEnabled && !c.SceneObject.IsDestroyed;

    private void SyncBody(BodyState rb)
    {
        rb.Pending = false;
        var want = Wanted(rb.Component);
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
            Bodies.Remove(rb);
            // Depth may change only while the record is out of Bodies, since InsertSorted relies
            // on the list being in order. ByEntry goes by Id and is unaffected.
            rb.Depth = DepthOf(rb.Transform);
            InsertSorted(rb);
        }
    }

    private void CreateBody(BodyState rb)
    {
        var c = rb.Component;
        var t = rb.Transform;
        var body = _world.CreateRigidBody();
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        body.MotionType = c.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.AffectedByGravity = c.UseGravity;
        body.Damping = (0f, PhysicsWorld.AngularDamping);
        body.Friction = c.SafeFriction;
        body.SetMassInertia(c.SafeMass);
        if (!c.IsKinematic)
        {
            body.Velocity = c.StoredVelocity;
            body.AngularVelocity = c.StoredAngularVelocity;
        }

        rb.Body = body;
        rb.TagJointed();
        rb.Kinematic = c.IsKinematic;
        rb.Gravity = c.UseGravity;
        rb.Mass = c.Mass;
        rb.Friction = c.Friction;
        rb.SyncedStamp = t.WorldChangeStamp;
        rb.KinematicMoving = false;

        // The settings were just read; only forces asked for before the body existed are left to look at.
        rb.Touched = c.PendingForce != Vector3.Zero || c.PendingVelocityChange != Vector3.Zero;
        // Only a first entry gets an id; a body disabled and enabled again keeps its old one, and
        // so its place among bodies of equal depth.
        if (rb.Id == 0)
            rb.Id = ++_nextId;
        rb.Depth = DepthOf(t);
        InsertSorted(rb);
        InsertByEntry(rb);

        // Colliders below may have been static or carried by a body higher up; queued here, they
        // look for their nearest body again.
        EnqueueSubtreeColliders(c.SceneObject);
        for (var i = 0; i < _waitingJoints.Count; i++)
            Enqueue(_waitingJoints[i]);
    }

    private void RemoveBody(BodyState rb)
    {
        var body = rb.Body!;
        // Joints go first, while both Jitter2 bodies are still set, because RemoveJoint passes
        // them to Unjoin. It also takes the joint off rb.Joints, which ends this loop. Queued
        // again, a joint that is still enabled ends up waiting.
        while (rb.Joints.Count > 0)
        {
            var joint = rb.Joints[^1];
            RemoveJoint(joint);
            Enqueue(joint);
        }

        // The shapes leave with the body, so only the records are reset. With InWorld false, the
        // later SyncCollider skips the removal and registers the collider afresh, on a body
        // further up if there is one. Inside is left alone, since a collider that is still wanted
        // keeps it.
        for (var i = 0; i < rb.Colliders.Count; i++)
        {
            var c = rb.Colliders[i];
            if (c.Shape is not null)
                ShapeOwners.Remove(c.Shape);
            if (c.IsTrigger)
                _triggers.Remove(c);
            c.Shape = null;
            c.Owner = null;
            c.InWorld = false;
            c.IsTrigger = false;
            Enqueue(c.Component);
        }

        rb.Colliders.Clear();
        // Through the component, so that it keeps the velocity for when it comes back.
        var component = rb.Component;
        if (rb.Kinematic)
        {
            component.Velocity = Vector3.Zero;
            component.AngularVelocity = Vector3.Zero;
        }
        else
        {
            component.Velocity = body.Velocity;
            component.AngularVelocity = body.AngularVelocity;
        }

        rb.Body = null;
        _world.Remove(body);
        Bodies.Remove(rb);
        ByEntry.Remove(rb);
        BodiesVersion++;
    }

    private void SyncCollider(ColliderState c)
    {
        c.Pending = false;
        var want = Wanted(c.Component);
        // The new owner comes from the hierarchy as it is now, while Unregister works from the old
        // c.Owner, so a re-parented collider leaves one body and joins the other.
        var owner = want ? FindOwner(c.Component) : null;
        Unregister(c, keepTriggerMemory: want);
        if (want)
            Register(c, owner);
    }

    private static BodyState? FindOwner(Collider c)
    {
        // Starts at the collider's own object and goes on past a Rigidbody without a Jitter2 body,
        // so a disabled one hands its colliders to the next one up.
        for (var t = c.Transform; t is not null; t = t.Parent)
        {
            var rb = t.SceneObject.GetComponent<Rigidbody>();
            if (rb?.State is { Body: not null } state)
                return state;
        }

        return null;
    }

    private void Register(ColliderState c, BodyState? owner)
    {
        var component = c.Component;
        if (c.Id == 0)
            c.Id = ++_nextId;
        var t = c.Transform;
        var position = t.Position;
        var rotation = t.Rotation;
        var scale = t.LossyScale;

        if (component.IsTrigger)
        {
            // Trigger volumes live outside the Jitter2 world and test for overlaps themselves
            // every step: that way they see static, kinematic and dynamic colliders alike.
            c.Shape = component.CreateShape(scale, Vector3.Zero, Quaternion.Identity);
            c.ShapeRotation = Quaternion.Identity;
            c.IsTrigger = true;
            c.Owner = owner;
            owner?.Colliders.Add(c);
            _triggers.Add(c);
        }
        else if (owner is not null)
        {
            var bt = owner.Transform;
            var inverse = Quaternion.Inverse(bt.Rotation);
            // The collider's pose as seen from the body. With the body at (10, 0, 0) turned 90
            // degrees about Y and the collider at (10, 0, -2), the difference (0, 0, -2) turns
            // back into the offset (2, 0, 0); a collider with the same rotation gets the identity
            // as its relative one.
            var offset = Vector3.Transform(position - bt.Position, inverse);
            var relative = Quaternion.Normalize(inverse * rotation);
            c.Shape = component.CreateShape(scale, offset, relative);
            c.ShapeRotation = relative;
            var body = owner.Body!;
            body.AddShape(c.Shape);
            // Inertia follows from the shapes, so it is worked out again for the component's mass
            // whenever one is added or removed.
            body.SetMassInertia(owner.Component.SafeMass);
            owner.Mass = owner.Component.Mass;
            owner.Colliders.Add(c);
            c.Owner = owner;
            ShapeOwners[c.Shape] = c;
        }
        else
        {
            c.Shape = component.CreateShape(scale, Vector3.Zero, Quaternion.Identity);
            c.ShapeRotation = Quaternion.Identity;
            var body = _world.CreateRigidBody();
            // A loose body's Tag is its ColliderState, while a rigid body's Tag is an array of
            // jointed bodies or null; readers must tell them apart by type.
            body.Tag = c;
            body.Position = position;
            body.Orientation = rotation;
            body.AddShape(c.Shape);
            body.MotionType = MotionType.Static;
            body.Friction = Rigidbody.SafeFrictionOf(component.Friction);
            c.OwnBody = body;
            c.OwnStamp = t.WorldChangeStamp;
            c.OwnMoving = false;
            Loose.Add(c);
            ShapeOwners[c.Shape] = c;
        }

        c.InWorld = true;
    }

    private void Unregister(ColliderState c, bool keepTriggerMemory)
    {
        // RemoveBody may already have taken the collider out and left Inside as it was; if the
        // collider is no longer wanted, that memory still has to go.
        if (!c.InWorld)
        {
            if (!keepTriggerMemory)
                c.Inside?.Clear();
            return;
        }

        if (c.IsTrigger)
        {
            _triggers.Remove(c);
            if (!keepTriggerMemory)
                c.Inside?.Clear();
        }
        else if (c.OwnBody is not null)
        {
            _world.Remove(c.OwnBody);
            c.OwnBody = null;
            Loose.Remove(c);
        }
        else if (c.Owner?.Body is { } body && c.Shape is not null)
        {
            body.RemoveShape(c.Shape);
            body.SetMassInertia(c.Owner.Component.SafeMass);
        }

        c.Owner?.Colliders.Remove(c);
        if (c.Shape is not null)
            ShapeOwners.Remove(c.Shape);
        c.Shape = null;
        c.Owner = null;
        c.InWorld = false;
        c.IsTrigger = false;
    }

    private void SyncJoint(JointState j)
    {
        j.Pending = false;
        var component = j.Component;
        var want = Wanted(component);
        // The joint's own body must sit on the same object; parents are not searched, unlike for
        // colliders.
        var own = want ? component.SceneObject.GetComponent<Rigidbody>()?.State : null;
        var other = want && Alive.Is(component.ConnectedBody) ? component.ConnectedBody!.State : null;
        if (own is not null && own.Body is null)
            own = null;
        if (other is not null && (other.Body is null || ReferenceEquals(other, own)))
            other = null;

        // With the same two bodies the constraints stay, along with the anchor and axis they were
        // made with. A disabled joint has a null own here, so it never matches and is removed
        // below.
        if (j.Socket is not null && ReferenceEquals(j.Body, own) && ReferenceEquals(j.Connected, other))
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

    private void CreateJoint(JointState j, BodyState own, BodyState other)
    {
        var component = j.Component;
        // Anchor and axis are read in world space now, so the present pose becomes the rest pose:
        // a swing limit of 30 and a twist limit of 20 allow 0 to 30 degrees of tilt and -20 to 20
        // degrees of twist from it.
        var anchor = component.Transform.Position;
        var axis = Vector3.Normalize(component.Transform.Up);
        var swing = component.SafeSwingLimit;
        var twist = component.SafeTwistLimit;

        j.Socket = _world.CreateConstraint<BallSocket>(other.Body!, own.Body!);
        j.Socket.Initialize(anchor);
        j.Cone = _world.CreateConstraint<ConeLimit>(other.Body!, own.Body!);
        j.Cone.Initialize(axis, AngularLimit.FromDegree(0f, swing));
        j.Twist = _world.CreateConstraint<TwistAngle>(other.Body!, own.Body!);
        j.Twist.Initialize(axis, axis, AngularLimit.FromDegree(-twist, twist));

        j.Body = own;
        j.Connected = other;
        j.Anchor = anchor;
        j.Axis = axis;
        j.Swing = swing;
        j.TwistDegrees = twist;
        // Both bodies list the joint, so removing either one finds it.
        own.Joints.Add(j);
        other.Joints.Add(j);
        own.Join(other.Body!);
        other.Join(own.Body!);
    }

    private void RemoveJoint(JointState j)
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
        var own = j.Body!;
        var other = j.Connected!;
        own.Joints.Remove(j);
        other.Joints.Remove(j);
        // Takes off one entry only, so a pair held by two joints stays marked as joined until the
        // second one goes.
        own.Unjoin(other.Body!);
        other.Unjoin(own.Body!);
        j.Body = null;
        j.Connected = null;
    }

    /// <summary>
    /// Orders by Depth, then Id, scanning from the end. With (depth 0, id 5) and (depth 1, id 2)
    /// listed, a body of depth 0 and id 7 passes the deeper one, stops at id 5 and lands between
    /// them.
    /// </summary>
    private void InsertSorted(BodyState rb)
    {
        var bodies = Bodies;
        var i = bodies.Count;
        while (i > 0 && (bodies[i - 1].Depth > rb.Depth || (bodies[i - 1].Depth == rb.Depth && bodies[i - 1].Id > rb.Id)))
            i--;
        bodies.Insert(i, rb);
        BodiesVersion++;
    }

    private void InsertByEntry(BodyState rb)
    {
        // A body back in the world keeps its first id, so it goes back among its own.
        var list = ByEntry;
        var i = list.Count;
        while (i > 0 && list[i - 1].Id > rb.Id)
            i--;
        list.Insert(i, rb);
    }

    /// <summary>
    /// A root has depth 0 and its grandchild 2, so sorting by depth puts parents first.
    /// </summary>
    private static int DepthOf(Transform t)
    {
        var depth = 0;
        for (var p = t.Parent; p is not null; p = p.Parent)
            depth++;
        return depth;
    }
}
