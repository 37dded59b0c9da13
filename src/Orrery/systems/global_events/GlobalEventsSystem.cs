using Orrery.Miscellaneous;
using Orrery.Systems.Debugging;

namespace Orrery.Systems.GlobalEvents;

/// <summary>
/// The program-wide event bus: one list of parameterless callbacks per event type, called
/// synchronously inside <see cref="Invoke"/>. Events carry no data; listeners read what they
/// need themselves.
/// </summary>
public sealed class GlobalEventsSystem : OrrerySystem<GlobalEventsSystem>
{
    // Every entry starts with this, so an event nobody listens to still finds a non-empty list.
    private static readonly Action EmptyCallback = static () => { };

    private static readonly GlobalEventType[] Members = Enum.GetValues<GlobalEventType>();

    private readonly Dictionary<GlobalEventType, CallbackList> _events = new();

    /// <summary>Builds the table on a worker thread, then finishes on the main thread.</summary>
    public override async Task InitializeAsync()
    {
        var tasks = Engine.Tasks;
        await tasks.ToWorkerThread();
        foreach (var type in Members)
        {
            var list = new CallbackList();
            list.Add(EmptyCallback);
            _events.Add(type, list);
        }

        await tasks.NextFrame();
        await base.InitializeAsync();
    }

    /// <summary>Appends <paramref name="action"/> to the event's list; a missing entry raises <see cref="KeyNotFoundException"/>.</summary>
    public void Subscribe(GlobalEventType type, Action? action)
    {
        if (DebugSystem.EnableOrreryMessages)
            DebugSystem.Log($"GlobalEventsSystem - Subscribe ({type})", false);
        _events[type].Add(action);
    }

    /// <summary>Removes the last callback equal to <paramref name="action"/> (same operation, same receiver).</summary>
    public void Unsubscribe(GlobalEventType type, Action? action)
    {
        if (DebugSystem.EnableOrreryMessages)
            DebugSystem.Log($"GlobalEventsSystem - Unsubscribe ({type})", false);
        _events[type].Remove(action);
    }

    /// <summary>
    /// Calls the event's callbacks as the list stood when the call began; an error in one leaves
    /// at once and reaches the caller.
    /// </summary>
    public void Invoke(GlobalEventType type)
    {
        if (DebugSystem.EnableOrreryMessages)
            DebugSystem.Log($"GlobalEventsSystem - Invoke Global Event ({type})", false);
        _events[type].Invoke();
    }

    /// <summary>
    /// Tells <paramref name="action"/> of every event. The forwarding callbacks belong to nobody,
    /// so only <see cref="ClearAllEvents"/> takes them out again.
    /// </summary>
    public void SubscribeToAll(Action<GlobalEventType>? action)
    {
        if (DebugSystem.EnableOrreryMessages)
            DebugSystem.Log("GlobalEventsSystem - Subscribe to all", false);
        foreach (var type in Members)
        {
            var list = _events[type];
            var member = type;
            list.Add(() => action?.Invoke(member));
        }
    }

    /// <summary>Drops every subscription, the shared empty callback included; the entries stay.</summary>
    public void ClearAllEvents()
    {
        foreach (var type in Members)
        {
            if (_events.TryGetValue(type, out var list))
                list.Clear();
            else
                _events[type] = new CallbackList();
        }
    }

    protected override void OnDestroyed() => ClearAllEvents();
}
