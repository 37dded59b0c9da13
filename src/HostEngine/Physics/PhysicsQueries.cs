/*
 * Answers ray casts and sphere overlaps by asking the Jitter2 broad-phase tree for shapes and
 * mapping each one back to its collider through the dictionary given to the constructor. A shape
 * missing from that dictionary is ignored by both queries. The candidate list is reused from call
 * to call, so two sphere overlaps must not run at once on the same instance.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace HostEngine.Physics;

/// <summary>Ray casts and sphere overlaps against the solid colliders of the world.</summary>
internal sealed class PhysicsQueries
{
    private readonly World _world;
    private readonly Dictionary<RigidBodyShape, ColliderState> _shapeOwners;
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly DynamicTree.RayCastFilterPre _rayFilter;

    internal PhysicsQueries(World world, Dictionary<RigidBodyShape, ColliderState> shapeOwners)
    {
        _world = world;
        _shapeOwners = shapeOwners;
        // Kept as one delegate, so that a ray cast does not allocate a new one per call.
        _rayFilter = AcceptsRay;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        hit = default;
        // With a unit direction, lambda is the distance in world units: from x = 2 along +x, a
        // lambda of 5 puts the hit at x = 7.
        var dir = Vector3.Normalize(direction);
        if (!_world.DynamicTree.RayCast(origin, dir, maxDistance, _rayFilter, null, out var proxy, out var normal, out var lambda))
            return false;
        if (proxy is not RigidBodyShape shape || !_shapeOwners.TryGetValue(shape, out var collider))
            return false;
        hit = new RaycastHit(origin + dir * lambda, normal, lambda, collider.Component);
        return true;
    }

    /// <summary>
    /// Adds to the results without clearing them, then sorts the whole list, earlier entries
    /// included.
    /// </summary>
    public void OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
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
            // The tree matched bounding boxes only; a shape near a corner of the box can still lie
            // outside the sphere.
            if (NarrowPhase.Overlap(in sphere, in shape, in identity, in orientation, in at, in position))
                results.Add(collider.Component);
        }

        _candidates.Clear();
        SortById(results);
    }

    /// <summary>
    /// Runs during the tree walk, so a refused collider does not hide one behind it.
    /// </summary>
    private bool AcceptsRay(IDynamicTreeProxy proxy) =>
        proxy is RigidBodyShape shape && _shapeOwners.TryGetValue(shape, out var c) && !c.Component.IgnoreRaycast;

    // Insertion sort: the lists are short and mostly sorted, and a comparer would allocate.
    private static void SortById(List<Collider> list)
    {
        // With ids 2, 5, 3, the 5 shifts right and the 3 lands in the gap after the 2.
        for (var i = 1; i < list.Count; i++)
        {
            var c = list[i];
            var id = c.State!.Id;
            var k = i - 1;
            while (k >= 0 && list[k].State!.Id > id)
            {
                list[k + 1] = list[k];
                k--;
            }

            list[k + 1] = c;
        }
    }
}
