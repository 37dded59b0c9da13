using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

/// <summary>Jointed neighbours never collide: each body carries the bodies it is jointed to in its tag, as a ragdoll on Jitter2 alone would set it up.</summary>
internal sealed class MirrorPairFilter : IBroadPhaseFilter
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
