using System.Numerics;
using JBody = Jitter2.Dynamics.RigidBody;

/// <summary>A body of the Jitter2-alone mirror and what it last learnt of the engine's body with the same id.</summary>
internal sealed class MirrorBody
{
    public required JBody Body { get; init; }

    public required long Id { get; init; }

    public float Mass { get; init; }

    public bool Kinematic;
    public bool Moving;
    public bool LetGo;
    public int Seen;
    public Vector3 Target;
    public Quaternion TargetRotation;
    public Vector3 Force;

    /// <summary>The bodies it is jointed to; their Jitter2 bodies ride in this body's tag for the pair filter.</summary>
    public readonly List<MirrorBody> Jointed = new();

    public JBody[] JointedBodies()
    {
        var bodies = new JBody[Jointed.Count];
        for (var i = 0; i < bodies.Length; i++)
            bodies[i] = Jointed[i].Body;
        return bodies;
    }
}
