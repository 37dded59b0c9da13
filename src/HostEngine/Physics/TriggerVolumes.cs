/*
 * Finds which colliders have newly come into each trigger volume and tells the handlers on the
 * volume's object. After a step FindEntries runs first: it poses the volumes from their
 * transforms, gathers overlaps from the world's broad-phase tree and from the other volumes, and
 * queues those absent on the previous pass. DeliverEntries then drains that queue, so handlers run
 * only once the overlap tests are done. Leaving is not reported, but it lets a later return count
 * as a new entry.
 */
using HostEngine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HostEngine.Physics;

/// <summary>Trigger volumes: each one tests for overlaps itself after every step and reports new ones.</summary>
internal sealed class TriggerVolumes
{
    private readonly IErrorSink _errors;
    private readonly DynamicTree _tree;
    private readonly Dictionary<RigidBodyShape, ColliderState> _shapeOwners;
    private readonly List<ColliderState> _triggers = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<TriggerEntry> _entries = new();

    internal TriggerVolumes(IErrorSink errors, DynamicTree tree, Dictionary<RigidBodyShape, ColliderState> shapeOwners)
    {
        _errors = errors;
        _tree = tree;
        _shapeOwners = shapeOwners;
    }

    public int Count => _triggers.Count;

    public void Add(ColliderState trigger)
    {
        // Existing lists are kept, so a volume added again still remembers what was inside unless
        // its record was reset elsewhere.
        trigger.Inside ??= new List<ColliderState>();
        trigger.Now ??= new List<ColliderState>();
        // Kept in ascending id, so entry order does not depend on when volumes arrived: adding 5
        // to {2, 8} walks back past 8 and inserts at index 1.
        var i = _triggers.Count;
        while (i > 0 && _triggers[i - 1].Id > trigger.Id)
            i--;
        _triggers.Insert(i, trigger);
    }

    public void Remove(ColliderState trigger) => _triggers.Remove(trigger);

    public void Clear() => _triggers.Clear();

    /// <summary>Notes which colliders each volume overlaps now, and the ones that were not inside it after the last step.</summary>
    public void FindEntries()
    {
        _entries.Clear();
        // Poses and boxes are all refreshed first, because the pass below also compares a volume
        // with later ones, which would otherwise still hold the last step's values.
        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var t = trigger.Transform;
            JVector position = t.Position;
            JQuaternion orientation = t.Rotation;
            trigger.Shape!.CalculateBoundingBox(in orientation, in position, out var box);
            trigger.Box = box;
            trigger.Position = position;
            trigger.Orientation = orientation;
        }

        for (var i = 0; i < _triggers.Count; i++)
        {
            var trigger = _triggers[i];
            var shape = trigger.Shape!;
            var position = trigger.Position;
            var orientation = trigger.Orientation;
            var box = trigger.Box;
            var now = trigger.Now!;
            now.Clear();

            _candidates.Clear();
            _tree.Query(_candidates, in box);
            for (var k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not RigidBodyShape other || other.RigidBody is not { } body || !_shapeOwners.TryGetValue(other, out var collider))
                    continue;
                // Colliders sharing the volume's owner are skipped. The null check matters: two
                // ownerless colliders would otherwise compare equal and never meet.
                if (trigger.Owner is not null && ReferenceEquals(collider.Owner, trigger.Owner))
                    continue;
                var otherOrientation = body.Orientation;
                var otherPosition = body.Position;
                if (NarrowPhase.Overlap(in shape, in other, in orientation, in otherOrientation, in position, in otherPosition))
                    now.Add(collider);
            }

            // Volumes are not in the tree, so they are tested pairwise; each pair comes up from
            // both sides, giving each volume its own entry.
            for (var k = 0; k < _triggers.Count; k++)
            {
                var o = _triggers[k];
                if (k == i || (trigger.Owner is not null && ReferenceEquals(o.Owner, trigger.Owner)))
                    continue;
                var otherBox = o.Box;
                if (JBoundingBox.Disjoint(in box, in otherBox))
                    continue;
                var otherShape = o.Shape!;
                var otherOrientation = o.Orientation;
                var otherPosition = o.Position;
                if (NarrowPhase.Overlap(in shape, in otherShape, in orientation, in otherOrientation, in position, in otherPosition))
                    now.Add(o);
            }

            SortById(now);
            var inside = trigger.Inside!;
            // With 3 inside last time and {3, 7} now, only 7 is queued; sorting beforehand makes
            // this order independent of the tree's.
            for (var k = 0; k < now.Count; k++)
            {
                if (!inside.Contains(now[k]))
                    _entries.Add(new TriggerEntry(trigger.Component, now[k].Component));
            }

            // The two lists trade places, so this pass becomes the next one's memory without
            // allocating.
            trigger.Inside = now;
            trigger.Now = inside;
        }

        _candidates.Clear();
    }

    public void DeliverEntries()
    {
        for (var i = 0; i < _entries.Count; i++)
        {
            var (trigger, other) = _entries[i];
            // Checked at delivery, since an earlier handler may have destroyed either collider or
            // deactivated the object.
            if (!Alive.Is(trigger) || !Alive.Is(other) || !trigger.SceneObject.ActiveInHierarchy)
                continue;
            var components = trigger.SceneObject.ComponentsInternal;
            for (var k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (!c.IsActiveAndEnabled || c is not ITriggerHandler handler)
                    continue;
                // One throwing handler is reported and the remaining handlers and entries still
                // run.
                try
                {
                    handler.OnTriggerEntered(other);
                }
                catch (Exception ex)
                {
                    _errors.ReportError(ex, $"{c.GetType().Name}.OnTriggerEntered on '{c.SceneObject.Name}'");
                }
            }
        }

        _entries.Clear();
    }

    // Insertion sort: the lists are short and mostly sorted, and a comparer would allocate.
    private static void SortById(List<ColliderState> list)
    {
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var k = i - 1;
            while (k >= 0 && list[k].Id > c.Id)
            {
                list[k + 1] = list[k];
                k--;
            }

            list[k + 1] = c;
        }
    }

    private readonly record struct TriggerEntry(Collider Trigger, Collider Other);
}
