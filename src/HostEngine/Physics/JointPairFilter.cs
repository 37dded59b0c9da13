using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace HostEngine.Physics;

/// <summary>Jointed neighbours of a ragdoll overlap at their joints by design: they never collide.</summary>
internal sealed class JointPairFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
            return true;
        // Only the first body's record is read: the filter runs for every overlapping pair every
        // step, and reading the second's too costs a cache miss each time.
        if (a.RigidBody?.Tag is not BodyState bodyA || b.RigidBody is not { } bodyB)
            return true;
        var jointed = bodyA.JointedBodies;
        for (var i = 0; i < jointed.Count; i++)
        {
            if (ReferenceEquals(jointed[i], bodyB))
                return false;
        }

        return true;
    }
}
