namespace HostEngine;

/// <summary>A capsule along the object's up axis; <see cref="Height"/> is end to end, caps included.</summary>
public sealed class CapsuleCollider : Collider
{
    [Authored]
    public float Radius = 0.5f;

    [Authored]
    public float Height = 2f;
}
