using System.Numerics;

namespace HostEngine;

/// <summary>The physics world of an engine. Placeholder until the Jitter2 binding lands.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly Engine _engine;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
    }

    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    internal void OnComponentEnabled(Component c)
    {
    }

    internal void OnComponentDisabled(Component c)
    {
    }

    internal void OnComponentDestroyed(Component c)
    {
    }

    internal void Simulate(float dt)
    {
        _ = _engine;
        _ = dt;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit)
    {
        _ = origin;
        _ = direction;
        _ = maxDistance;
        hit = default;
        return false;
    }

    public int OverlapSphere(Vector3 center, float radius, List<Collider> results)
    {
        _ = center;
        _ = radius;
        _ = results;
        return 0;
    }

    public void Dispose()
    {
    }
}
