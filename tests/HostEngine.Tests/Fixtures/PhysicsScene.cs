using System.Numerics;
using HostEngine.Core;
using HostEngine.Physics;

namespace HostEngine.Tests.Physics;

/// <summary>Builds small physics scenes in code and runs them frame by frame at the fixed step.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        Engine = new Engine(new EngineOptions { Seed = 1 });
    }

    public Engine Engine { get; }

    public PhysicsWorld World => Engine.Physics;

    public void Run(float seconds)
    {
        var steps = (int)MathF.Round(seconds / Engine.Clock.FixedDeltaTime);
        for (var i = 0; i < steps; i++)
            Engine.Step(Engine.Clock.FixedDeltaTime);
    }

    public void Steps(int count)
    {
        for (var i = 0; i < count; i++)
            Engine.Step(Engine.Clock.FixedDeltaTime);
    }

    public BoxCollider Ground(float top = 0f, float size = 40f)
    {
        var ground = new SceneObject(Engine, "Ground");
        ground.Transform.Position = new Vector3(0, top - 0.5f, 0);
        var box = ground.AddComponent<BoxCollider>();
        box.Size = new Vector3(size, 1f, size);
        return box;
    }

    public BoxCollider StaticBox(string name, Vector3 position, Vector3 size)
    {
        var obj = new SceneObject(Engine, name);
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public Rigidbody Ball(string name, Vector3 position, float radius = 0.5f, bool kinematic = false, float mass = 1f)
    {
        var obj = new SceneObject(Engine, name);
        obj.Transform.Position = position;
        obj.AddComponent<SphereCollider>().Radius = radius;
        var rb = obj.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.Mass = mass;
        return rb;
    }

    public void Dispose() => Engine.Dispose();
}

/// <summary>Moves its object at a constant world velocity in every physics step, as gameplay code does.</summary>
internal sealed class Mover : Component
{
    public Vector3 Velocity;

    /// <summary>Where the object should be now: the start moved by every step taken so far.</summary>
    public Vector3 Expected;

    protected internal override void OnFirstFrame() => Expected = Transform.Position;

    protected internal override void OnPhysicsStep()
    {
        Transform.Translate(Velocity * Clock.FixedDeltaTime, Space.World);
        Expected += Velocity * Clock.FixedDeltaTime;
    }
}

/// <summary>Writes down every trigger entry its object receives.</summary>
internal sealed class TriggerLog : Behaviour, ITriggerHandler
{
    public readonly List<string> Entries = new();

    public void OnTriggerEntered(Collider other) => Entries.Add(other.SceneObject.Name);
}
