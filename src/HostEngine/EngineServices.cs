namespace HostEngine;

/// <summary>
/// Objects that the layers above the engine keep once per engine (a game's run-wide events, a
/// framework's run-wide flags). They live and die with their engine, so two engines, or two
/// tests one after another, never see each other's.
/// </summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> _services = new();

    /// <summary>This engine's one <typeparamref name="T"/>, made on first asking.</summary>
    public T Get<T>() where T : class, new()
    {
        if (_services.TryGetValue(typeof(T), out var service))
            return (T)service;
        var made = new T();
        _services.Add(typeof(T), made);
        return made;
    }
}
