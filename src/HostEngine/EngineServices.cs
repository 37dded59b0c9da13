namespace HostEngine;

/// <summary>
/// Objects that the layers above the engine keep once per engine (a game's run-wide events, a
/// framework's run-wide flags). Whoever starts a run registers them here, each made with what it
/// uses, in the order they need one another; nothing is made on asking, so a service asked for
/// that the run never registered is a fault of its start-up and fails at once. They live and die
/// with their engine, so two engines, or two tests one after another, never see each other's.
/// </summary>
public sealed class EngineServices
{
    private readonly Dictionary<Type, object> _byType = new();
    private readonly List<object> _inOrder = new();

    /// <summary>Every registered service, in the order it was registered.</summary>
    public IReadOnlyList<object> All => _inOrder;

    /// <summary>
    /// Makes <paramref name="service"/> this engine's one <typeparamref name="T"/> and returns it,
    /// for the next registration to be handed. A second <typeparamref name="T"/> throws: two
    /// would leave half the run talking to the one nobody else hears.
    /// </summary>
    public T Add<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        if (!_byType.TryAdd(typeof(T), service))
            throw new InvalidOperationException($"{typeof(T).FullName} is registered twice with the engine's services; a run registers each of its services once, at its start.");
        _inOrder.Add(service);
        return service;
    }

    /// <summary>This engine's one <typeparamref name="T"/>; one never registered throws, naming the type.</summary>
    public T Get<T>() where T : class
    {
        if (_byType.TryGetValue(typeof(T), out var service))
            return (T)service;
        throw new InvalidOperationException($"No {typeof(T).FullName} is registered with the engine's services; the run's start-up registers every service it uses before its first frame.");
    }
}
