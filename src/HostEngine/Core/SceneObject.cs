/*
 * Ties a name, an active flag, a transform and a list of components into one node, and turns
 * changes to them into lifecycle calls. A new object is placed in a scene as a root;
 * Transform.SetParent moves it later and calls back to update the scene and the active state.
 * Hooks are not run here: attaching, switching and destroying hand over to the graph's Lifecycle,
 * which reads the component list directly. Lookups go through that list and the transform's
 * children, passing over destroyed components.
 */
namespace HostEngine.Core;

/// <summary>
/// A node of the scene graph: a name, an active flag, a transform and components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>Creates an empty, active root object in the active scene of <paramref name="engine"/>.</summary>
    public SceneObject(Engine engine, string name)
        : this(engine.Graph, name, null)
    {
    }

    /// <summary>
    /// The transform is made before the object is handed to a scene, so whoever receives it can
    /// already walk its hierarchy. Without a given scene the registry picks one.
    /// </summary>
    internal SceneObject(SceneGraph graph, string name, Scene? scene)
    {
        Graph = graph;
        Name = name;
        Transform = new Transform(this);
        if (scene is null)
            graph.Roots.AdoptRoot(this);
        else
            scene.AddRoot(this);
    }

    /// <summary>The engine this object belongs to.</summary>
    public Engine Engine => Graph.Engine;

    internal SceneGraph Graph { get; }

    public Transform Transform { get; }

    public Scene? Scene { get; internal set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // Walks up from this object, so one switched-off ancestor is enough for false, however
            // many flags below it are on. Nothing is cached; the cost grows with the depth.
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (!t.SceneObject._activeSelf)
                    return false;
            }

            return !IsDestroyed;
        }
    }

    /// <summary>Switched-off objects get no creation hooks, first frame, frame or physics calls.</summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
            return;
        // Has to be read before the flag changes. Under a switched-off parent it is false before
        // and after, so only the flag is stored and no hooks run until the parent comes on.
        var was = ActiveInHierarchy;
        _activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    public int ComponentCount => _components.Count;

    public Component GetComponentAt(int index) => _components[index];

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a component; its creation hook runs now when this object is active.</summary>
    public Component AddComponent(Component component)
    {
        AttachWithoutHooks(component);
        // While the object is inactive or hooks are suspended, the component is only listed; a
        // later ActivateHierarchy creates and enables it.
        if (ActiveInHierarchy && !Graph.HooksSuspended)
            Graph.Lifecycle.ActivateComponent(component);
        return component;
    }

    internal void AttachWithoutHooks(Component component)
    {
        if (component.IsDestroyed)
            throw new InvalidOperationException("A destroyed component cannot be attached.");
        // The owner is set before any activation, since Lifecycle reaches the object and its graph
        // through the component.
        component.SceneObject = this;
        if (string.IsNullOrEmpty(component.Name))
            component.Name = Name;
        _components.Add(component);
    }

    internal void DetachComponent(Component component) => _components.Remove(component);

    /// <summary>
    /// Gives the first match in attachment order. The type may be a base class or an interface,
    /// since the test is a cast.
    /// </summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed && c is T t)
                return t;
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (!c.IsDestroyed && type.IsInstanceOfType(c))
                return c;
        }

        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets GetComponentsInChildren gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < _components.Count; i++)
        {
            if (!_components[i].IsDestroyed && _components[i] is T t)
                results.Add(t);
        }
    }

    /// <summary>Depth first, this object first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Repeated at each level of the recursion, so a switched-off child cuts off its whole
        // branch.
        if (!includeInactive && !ActiveInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var found = Transform.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }

        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return;
        GetComponents(results);
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>
    /// Searches below this object only, taking each child's whole subtree before the next sibling.
    /// With children Arm and Hand, where Arm holds another Hand, FindChild("Hand") returns the one
    /// under Arm.
    /// </summary>
    public SceneObject? FindChild(string name)
    {
        for (var i = 0; i < Transform.ChildCount; i++)
        {
            var child = Transform.GetChild(i).SceneObject;
            if (child.Name == name)
                return child;
            var deeper = child.FindChild(name);
            if (deeper is not null)
                return deeper;
        }

        return null;
    }

    /// <summary>Marks this object's root to stay when other scenes are loaded in single mode.</summary>
    public void KeepAcrossLoads() => Graph.Roots.KeepAcrossLoads(Transform.Root.SceneObject);

    /// <summary>Removes an object or a component at the end of this frame, or after a delay of game time.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        // The target stays alive and usable until the removal is carried out, so a second call
        // before then passes this check and queues it again.
        if (target is null || target.IsDestroyed)
            return;
        var graph = target switch
        {
            SceneObject so => so.Graph,
            Component c => c.SceneObject.Graph,
            _ => null,
        };
        if (graph is null)
        {
            // With no graph there is no queue to wait in, so the target is marked at once and the
            // delay is ignored.
            target.IsDestroyed = true;
            return;
        }

        graph.Lifecycle.ScheduleDestroy(target, delaySeconds);
    }

    /// <summary>Removes an object or a component now.</summary>
    public static void DestroyNow(EngineObject? target)
    {
        // Null and destroyed targets match no case and fall through, so repeated removals of one
        // target do nothing.
        switch (target)
        {
            case SceneObject so when !so.IsDestroyed:
                so.Graph.Lifecycle.DestroyObjectNow(so);
                break;
            case Component c when !c.IsDestroyed:
                c.SceneObject.Graph.Lifecycle.DestroyComponentNow(c);
                break;
            case { IsDestroyed: false }:
                target.IsDestroyed = true;
                break;
        }
    }

    /// <summary>
    /// The live list, not a copy: Lifecycle's walks rely on seeing components come and go under
    /// their index.
    /// </summary>
    internal List<Component> ComponentsInternal => _components;

    /// <summary>
    /// Keeps the whole subtree on one scene; Transform.SetParent calls it once the moved object's
    /// own scene is settled.
    /// </summary>
    internal void SetSceneRecursive(Scene? scene)
    {
        Scene = scene;
        for (var i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).SceneObject.SetSceneRecursive(scene);
    }

    /// <summary>
    /// Takes the state from before the change and compares it with the present one, so hooks run
    /// only on a real switch. Moving an active object under an inactive parent gives true before
    /// and false now, and deactivates the subtree. While hooks are suspended a switch is not
    /// remembered for later.
    /// </summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        var now = ActiveInHierarchy;
        if (now == wasActive || Graph.HooksSuspended)
            return;
        if (now)
            Graph.Lifecycle.ActivateHierarchy(this);
        else
            Graph.Lifecycle.DeactivateHierarchy(this);
    }
}
