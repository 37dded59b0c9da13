namespace HostEngine.Core;

/// <summary>
/// The enabled components of the types someone asked for, kept as they come and go, so that a
/// per-frame question such as "which enemies are out there" reads a list instead of walking every
/// scene's tree. A type is followed from the first time it is asked for: what is enabled then is
/// gathered once, and the lifecycle keeps the list from there. A list holds components of the type
/// and of types derived from it, in the order they were enabled.
/// </summary>
public sealed class ComponentIndex : IComponentWatcher
{
    private readonly Dictionary<Type, IList> _byType = new();
    private readonly Dictionary<Type, IList[]> _feeds = new();
    private readonly Action<List<SceneObject>> _collectRoots;

    /// <param name="collectRoots">Adds the root objects of every loaded scene to the list it is given.</param>
    internal ComponentIndex(Action<List<SceneObject>> collectRoots) => _collectRoots = collectRoots;

    private interface IList
    {
        Type Type { get; }

        void Add(Component c);

        void Remove(Component c);
    }

    /// <summary>The enabled components of type <typeparamref name="T"/>; the list is live, read it, do not keep a copy of it.</summary>
    public IReadOnlyList<T> Enabled<T>() where T : Component
    {
        if (_byType.TryGetValue(typeof(T), out var list))
            return (Typed<T>)list;
        var made = new Typed<T>();
        _byType.Add(typeof(T), made);
        _feeds.Clear();
        var roots = new List<SceneObject>();
        _collectRoots(roots);
        foreach (var root in roots)
            Gather(root, made.Items);
        return made;
    }

    private static void Gather<T>(SceneObject obj, List<T> into) where T : Component
    {
        var components = obj.ComponentsInternal;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is T t && t.EnableCalled && !t.IsDestroyed)
                into.Add(t);
        }

        for (var i = 0; i < obj.Transform.ChildCount; i++)
            Gather(obj.Transform.GetChild(i).SceneObject, into);
    }

    void IComponentWatcher.OnComponentEnabled(Component component)
    {
        var feeds = FeedsOf(component.GetType());
        for (var i = 0; i < feeds.Length; i++)
            feeds[i].Add(component);
    }

    void IComponentWatcher.OnComponentDisabled(Component component) => Drop(component);

    void IComponentWatcher.OnComponentDestroyed(Component component) => Drop(component);

    void IComponentWatcher.OnHierarchyChanged(SceneObject root)
    {
    }

    private void Drop(Component component)
    {
        var feeds = FeedsOf(component.GetType());
        for (var i = 0; i < feeds.Length; i++)
            feeds[i].Remove(component);
    }

    // Which of the followed lists a component of this concrete type belongs to, worked out once per type.
    private IList[] FeedsOf(Type type)
    {
        if (_feeds.TryGetValue(type, out var feeds))
            return feeds;
        var found = new List<IList>();
        foreach (var list in _byType.Values)
        {
            if (list.Type.IsAssignableFrom(type))
                found.Add(list);
        }

        feeds = found.Count == 0 ? [] : found.ToArray();
        _feeds.Add(type, feeds);
        return feeds;
    }

    private sealed class Typed<T> : IReadOnlyList<T>, IList where T : Component
    {
        public readonly List<T> Items = new();

        public Type Type => typeof(T);

        public int Count => Items.Count;

        public T this[int index] => Items[index];

        public void Add(Component c) => Items.Add((T)c);

        public void Remove(Component c) => Items.Remove((T)c);

        public IEnumerator<T> GetEnumerator() => Items.GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
