using Jitter2.Collision;
using Jitter2.Collision.Shapes;

/// <summary>Jointed neighbours never collide, as a ragdoll on Jitter2 alone would set it up.</summary>
internal sealed class MirrorPairFilter : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b)
            return true;
        if (a.RigidBody?.Tag is not MirrorBody ma || b.RigidBody is not { } bodyB)
            return true;
        var jointed = ma.Jointed;
        for (var i = 0; i < jointed.Count; i++)
        {
            if (ReferenceEquals(jointed[i], bodyB))
                return false;
        }

        return true;
    }
}
