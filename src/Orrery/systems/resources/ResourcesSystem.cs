using System.Globalization;
using HostEngine.Content;
using HostEngine.Logging;
using Orrery.Miscellaneous;
using Orrery.Systems.Debugging;

namespace Orrery.Systems.Resources;

/// <summary>
/// Holds the one object of every resource kind and is the only way the game reaches them. The
/// kinds are found, not listed: every concrete <see cref="Resource"/> class of the registered
/// assemblies, the framework's first, so a game adds a resource by adding a class.
/// </summary>
public sealed class ResourcesSystem : OrrerySystem<ResourcesSystem>
{
    private const string NoSuchResource = "ResourcesSystem - There's no such resource! Type = ";

    private List<Resource>? resources;

    /// <summary>The kind objects in discovery order; empty before the initialisation has made them.</summary>
    public IReadOnlyList<Resource> Resources => resources ?? (IReadOnlyList<Resource>)Array.Empty<Resource>();

    public override async Task InitializeAsync()
    {
        var engine = Engine;
        await engine.Tasks.ToWorkerThread();
        var kinds = DiscoverKinds(engine.Content.Types);
        var made = new List<Resource>(kinds.Count);
        foreach (var kind in kinds)
            made.Add((Resource)Activator.CreateInstance(kind)!);
        resources = made;

        await engine.Tasks.NextFrame();
        foreach (var resource in resources)
            resource.GetSavedValue();
        await base.InitializeAsync();
    }

    /// <summary>
    /// Every concrete kind class, grouped by assembly in registration order (the framework comes
    /// first) and ordered by full name inside an assembly, so the order does not depend on how
    /// the compiler laid the types out.
    /// </summary>
    internal static List<Type> DiscoverKinds(ContentTypes types)
    {
        var found = types.AllDerivedFrom(typeof(Resource));
        var assemblies = new List<System.Reflection.Assembly>();
        foreach (var t in found)
        {
            if (!assemblies.Contains(t.Assembly))
                assemblies.Add(t.Assembly);
        }

        var ordered = new List<Type>(found.Count);
        foreach (var asm in assemblies)
        {
            var start = ordered.Count;
            foreach (var t in found)
            {
                if (t.Assembly == asm && !ordered.Contains(t))
                    ordered.Add(t);
            }

            ordered.Sort(start, ordered.Count - start, Comparer<Type>.Create(static (a, b) => string.CompareOrdinal(a.FullName, b.FullName)));
        }

        return ordered;
    }

    // ---- add ----

    public void AddResource<T>(int count)
        where T : Resource => AddResource(FindByType<T>(), count);

    public void AddResource(ResourceValue resourceValue)
    {
        ArgumentNullException.ThrowIfNull(resourceValue);
        AddResource(FindByRef(resourceValue.resourceType), resourceValue.value);
    }

    public void AddResource(Resource? resource, int count)
    {
        var r = Require(resource);
        if (DebugSystem.EnableOrreryMessages)
            DebugSystem.Log(Line("AddResource", r.ToString(), count), false);
        r.Add(count);
    }

    // ---- take ----

    public void TakeResource<T>(int count)
        where T : Resource => TakeResource(FindByType<T>(), count);

    public void TakeResource(ResourceValue resourceValue)
    {
        ArgumentNullException.ThrowIfNull(resourceValue);
        TakeResource(FindByRef(resourceValue.resourceType), resourceValue.value);
    }

    public void TakeResource(Resource? resource, int count)
    {
        var r = Require(resource);
        if (DebugSystem.EnableOrreryMessages)
            DebugSystem.Log(Line("TakeResource", r.ToString(), count), false);
        r.Take(count);
    }

    // ---- set ----

    public void SetResource<T>(int count)
        where T : Resource
    {
        var r = FindByType<T>() ?? throw Missing(TypeNames.Full(typeof(T)));
        if (DebugSystem.EnableOrreryMessages)
            DebugSystem.Log(Line("SetResource", TypeNames.Full(typeof(T)), count), false);
        r.Set(count);
    }

    public void SetResource(ResourceValue resourceValue)
    {
        ArgumentNullException.ThrowIfNull(resourceValue);
        SetResource(FindByRef(resourceValue.resourceType), resourceValue.value);
    }

    public void SetResource(Resource? resource, int count)
    {
        var r = Require(resource);
        if (DebugSystem.EnableOrreryMessages)
            DebugSystem.Log(Line("SetResource", r.ToString(), count), false);
        r.Set(count);
    }

    // ---- read ----

    public int GetResourceCount<T>()
        where T : Resource => (FindByType<T>() ?? throw Missing(TypeNames.Full(typeof(T)))).GetCurrentValue();

    public int GetResourceCount(ResourceKindRef? resourceType) =>
        (FindByRef(resourceType) ?? throw Missing(resourceType?.ToString() ?? "(None)")).GetCurrentValue();

    // ---- change callbacks ----

    public void SubscribeResourceChange<T>(Action<int>? action)
        where T : Resource => SubscribeResourceChange(FindByType<T>(), action);

    public void SubscribeResourceChange(ResourceKindRef? resourceType, Action<int>? action) =>
        SubscribeResourceChange(FindByRef(resourceType), action);

    /// <summary>Does not call the new callback: a subscriber reads the current amount itself.</summary>
    public void SubscribeResourceChange(Resource? resource, Action<int>? action)
    {
        var r = Require(resource);
        if (DebugSystem.EnableOrreryMessages)
            DebugSystem.Log("ResourcesSystem - Subscribe to change Resource " + r, false);
        r.OnResourceCountChanged.Add(action);
    }

    public void UnsubscribeResourceChange<T>(Action<int>? action)
        where T : Resource => UnsubscribeResourceChange(FindByType<T>(), action);

    public void UnsubscribeResourceChange(ResourceKindRef? resourceType, Action<int>? action) =>
        UnsubscribeResourceChange(FindByRef(resourceType), action);

    /// <summary>Removes the last callback equal to <paramref name="action"/> (same operation, same receiver).</summary>
    public void UnsubscribeResourceChange(Resource? resource, Action<int>? action)
    {
        var r = Require(resource);
        if (DebugSystem.EnableOrreryMessages)
            DebugSystem.Log("ResourcesSystem - Unsubscribe from change Resource " + r, false);
        r.OnResourceCountChanged.Remove(action);
    }

    // ---- lookups ----

    private List<Resource> Kinds =>
        resources ?? throw new InvalidOperationException("ResourcesSystem has not been initialised yet: no resource kind can be looked up before its initialisation has made them.");

    /// <summary>The first kind object that is a <typeparamref name="T"/>, subclasses included.</summary>
    private T? FindByType<T>()
        where T : Resource
    {
        var list = Kinds;
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] is T t)
                return t;
        }

        return null;
    }

    /// <summary>The first kind object of exactly the referenced class.</summary>
    private Resource? FindByRef(ResourceKindRef? reference)
    {
        var list = Kinds;
        if (reference is null)
            return null;
        for (var i = 0; i < list.Count; i++)
        {
            if (reference.Matches(list[i]))
                return list[i];
        }

        return null;
    }

    private static Resource Require(Resource? resource) => resource ?? throw Missing("");

    private static InvalidOperationException Missing(string typeText)
    {
        var text = NoSuchResource + typeText;
        DebugSystem.LogError(text);
        return new InvalidOperationException(text);
    }

    private static string Line(string operation, string kind, int count) =>
        "ResourcesSystem - " + operation + " (" + kind + " " + count.ToString(CultureInfo.InvariantCulture) + ")";
}
