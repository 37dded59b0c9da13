namespace HostEngine;

public sealed class SphereCollider : Collider
{
    [Authored]
    public float Radius = 0.5f;
}
