/*
 * Queues changed bodies, colliders and joints and applies them to the Jitter2 world in one flush.
 * MarkChanged only queues a component; Flush then settles it by comparing whether it is wanted
 * with whether it is in the world. Adding or removing a body queues the colliders and joints that
 * depend on it, and the later passes of the same flush handle them. The records, such as a body's
 * collider and joint lists and the map from shapes to colliders, have to change together with the
 * world.
 */
using System.Numerics;
using HostEngine.Core;
using Jitter2.Dynamics;
using Jitter2.Dynamics.Constraints;

namespace HostEngine.Physics;

// Keeping the Jitter2 world in step with the scene: bodies, colliders and joints enter and leave
// it here, always in a batch before a step or a query.
public sealed partial class PhysicsWorld
{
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

    /// <summary>
    /// The pending flag keeps a component in its list only once, however often it changes before a
    /// flush; the matching sync method clears it.
    /// </summary>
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

    /// <summary>
    /// Wanted and absent creates, unwanted and present removes, wanted and present only re-sorts,
    /// unwanted and absent does nothing.
    /// </summary>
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
        body.Friction = rb.SafeFriction;
        body.SetMassInertia(rb.SafeMass);
        // A kinematic body gets its velocity from its transform's motion, in MoveKinematic, so the
        // stored velocities go only to a dynamic one.
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.StoredVelocity;
            body.AngularVelocity = rb.StoredAngularVelocity;
        }

        // These copies record what the Jitter2 body was given; PrepareBody compares them with the
        // component and applies only what differs.
        rb.Body = body;
        rb.BodyKinematic = rb.IsKinematic;
        rb.BodyGravity = rb.UseGravity;
        rb.BodyMass = rb.Mass;
        rb.BodyFriction = rb.Friction;
        rb.SyncedStamp = t.WorldChangeStamp;
        rb.KinematicMoving = false;
        // Zero means no id yet; a body that leaves and returns keeps the id it first got.
        if (rb.PhysicsId == 0)
            rb.PhysicsId = ++_nextId;
        rb.Depth = DepthOf(t);
        InsertSorted(rb);

        // Colliders below may already be in the world as statics or on a body higher up; syncing
        // them again lets FindOwner pick this one. Waiting joints may have lacked just this body.
        EnqueueSubtreeColliders(rb.SceneObject);
        for (var i = 0; i < _waitingJoints.Count; i++)
            Enqueue(_waitingJoints[i]);
    }

    private void RemoveBody(Rigidbody rb)
    {
        var body = rb.Body!;
        // RemoveJoint takes the joint out of this list, which is what ends the loop. Constraints
        // go while both bodies still exist, and each joint is queued again so that it can wait for
        // a new body.
        while (rb.Joints.Count > 0)
        {
            var joint = rb.Joints[^1];
            RemoveJoint(joint);
            Enqueue(joint);
        }

        // The shapes leave together with their body, so only the records are reset here. With
        // InWorld false, the queued sync skips the removal in Unregister and registers a collider
        // that is still wanted afresh, on a body farther up or as a static.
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

    /// <summary>
    /// Rebuilds rather than updates: the collider is taken out and, if still wanted, registered
    /// again, so a change of scale, owner or trigger setting is picked up the same way.
    /// </summary>
    private void SyncCollider(Collider c)
    {
        c.PhysicsPending = false;
        var want = Wanted(c);
        var owner = want ? FindOwner(c) : null;
        Unregister(c, keepTriggerMemory: want);
        if (want)
            Register(c, owner);
    }

    /// <summary>
    /// Takes the nearest rigid body, on the object itself or above it, that has a body in the
    /// world; one without is passed over and the search goes on upward. Null means the collider
    /// moves with none.
    /// </summary>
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
            // Lists from an earlier registration are kept, so rebuilding a trigger does not report
            // again what was already inside.
            c.TriggerInside ??= new List<Collider>();
            c.TriggerNow ??= new List<Collider>();
            InsertById(_triggers, c);
        }
        else if (owner is not null)
        {
            // Puts the collider's pose in the body's frame by undoing the body's turn. A collider
            // 1 unit along world x from a body turned 90 degrees about y gets the offset (0, 0,
            // 1). The offset is in world units, with any scale already in it.
            var bt = owner.Transform;
            var inverse = Quaternion.Inverse(bt.Rotation);
            var offset = Vector3.Transform(position - bt.Position, inverse);
            var relative = Quaternion.Normalize(inverse * rotation);
            c.Shape = c.CreateShape(scale, offset, relative);
            var body = owner.Body!;
            body.AddShape(c.Shape);
            // Set again after the shape is added, so that the body keeps its component's mass
            // rather than one derived from its shapes.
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
            body.Friction = Rigidbody.SafeFrictionOf(c.Friction);
            c.StaticBody = body;
            c.StaticStamp = t.WorldChangeStamp;
            _statics.Add(c);
            _shapeOwners[c.Shape] = c;
        }

        c.InWorld = true;
    }

    private void Unregister(Collider c, bool keepTriggerMemory)
    {
        // RemoveBody may already have detached the collider; then only the overlap memory is left
        // to drop.
        if (!c.InWorld)
        {
            if (!keepTriggerMemory)
                c.TriggerInside?.Clear();
            return;
        }

        // Goes by how the collider was registered, not by IsTrigger, which may have changed since.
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

        // Same pair as before: the constraints stay, and with them the anchor and limits read when
        // they were created.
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
        // The transform's position and up axis at this moment fix the joint's rest pose.
        var anchor = j.Transform.Position;
        var axis = Vector3.Normalize(j.Transform.Up);
        // Limits that are not finite fall back to 45 and 30 degrees first, since Math.Clamp lets
        // NaN through. A swing of 200 becomes 179, and a twist of 30 allows -30 to 30.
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

    /// <summary>
    /// Does nothing for a joint that holds no constraints; Socket stands for all three, being set
    /// first and cleared with them.
    /// </summary>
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
}
