using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace HostEngine.Physics;

/// <summary>
/// Jointed neighbours of a ragdoll overlap at their joints by design: they never collide. A body
/// with joints carries its neighbours in its tag (see <see cref="BodyState.JointedBodies"/>), so
/// the filter, run for every overlapping pair every step, reads no record of either body.
/// </summary>
internal sealed class JointPairFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || a.RigidBody?.Tag is not JBody[] jointed || proxyB is not RigidBodyShape b)
            return true;
        var bodyB = b.RigidBody;
        for (var i = 0; i < jointed.Length; i++)
        {
            if (ReferenceEquals(jointed[i], bodyB))
                return false;
        }

        return true;
    }
}
