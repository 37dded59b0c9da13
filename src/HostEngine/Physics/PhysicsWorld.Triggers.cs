/*
 * Finds what newly overlaps each trigger volume and tells the components on the trigger's object.
 * FindTriggerEntries tests each trigger against solid shapes and other triggers, compares the
 * result with the previous one and lists the new pairs in _entries. DeliverTriggerEntries then
 * calls the handlers, so code that may change the scene runs only after the search is over.
 */
using HostEngine.Content;
using HostEngine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HostEngine.Physics;

// Trigger volumes: each one tests for overlaps itself after every step and reports new ones.
public sealed partial class PhysicsWorld
{
    private void FindTriggerEntries()
    {
        _entries.Clear();
        var identity = JQuaternion.Identity;
        // Poses and boxes are taken for the whole list first, because the second pass also
        // compares a trigger with ones that come after it.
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
                // The null check matters: without it, a trigger with no body would skip every
                // collider that has none either.
                if (trigger.OwnerBody is not null && ReferenceEquals(collider.OwnerBody, trigger.OwnerBody))
                    continue;
                var otherOrientation = body.Orientation;
                var otherPosition = body.Position;
                if (NarrowPhase.Overlap(in shape, in other, in orientation, in otherOrientation, in position, in otherPosition))
                    now.Add(collider);
            }

            // Triggers are not in the Jitter2 tree, so they are compared pair by pair. A pair is
            // tested from both sides, so each trigger can report the other.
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

            // The two lists swap roles, so no new one is allocated. With A and B inside before and
            // B and C now, only C is reported; A is forgotten and counts as new if it returns.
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
            // An earlier handler in this loop may have destroyed either collider or deactivated
            // the trigger's object.
            if (!Alive.Is(trigger) || !Alive.Is(other) || !trigger.SceneObject.ActiveInHierarchy)
                continue;
            var components = trigger.SceneObject.ComponentsInternal;
            for (var k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (!c.IsActiveAndEnabled)
                    continue;
                // A failing handler is reported and the next component still gets its call; a
                // ContentException passes through and ends the delivery.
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

    private readonly record struct TriggerEntry(Collider Trigger, Collider Other);
}
