namespace HostEngine.Physics;

/// <summary>
/// A description of everything in a physics world, filled by <see cref="PhysicsWorld.Describe"/>.
/// Reused from call to call, so taking one every frame allocates nothing once the lists have grown.
/// </summary>
internal sealed class PhysicsSnapshot
{
    /// <summary>Rigid bodies in write-back order (parents first), then colliders with no rigid body.</summary>
    public List<PhysicsBodyInfo> Bodies { get; } = new();

    public List<PhysicsShapeInfo> Shapes { get; } = new();

    public List<PhysicsJointInfo> Joints { get; } = new();

    public void Clear()
    {
        Bodies.Clear();
        Shapes.Clear();
        Joints.Clear();
    }
}
