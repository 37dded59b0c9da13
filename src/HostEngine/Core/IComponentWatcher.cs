namespace HostEngine.Core;

/// <summary>
/// A service that follows components through their lifecycle (physics, audio sources, UI
/// elements). The lifecycle tells every registered watcher, in registration order, after its own
/// bookkeeping and before the component's own hook; Core never names the services behind it.
/// </summary>
internal interface IComponentWatcher
{
    void OnComponentEnabled(Component component);

    void OnComponentDisabled(Component component);

    void OnComponentDestroyed(Component component);

    /// <summary>A subtree moved to another parent; what it holds may have changed hands.</summary>
    void OnHierarchyChanged(SceneObject root);
}
