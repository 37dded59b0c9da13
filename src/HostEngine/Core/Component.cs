namespace HostEngine.Core;

/// <summary>
/// A part of a scene object. The engine calls the lifecycle hooks at fixed moments:
/// created (the first time the object is active), enabled, disabled, first frame,
/// every frame, every physics step, destroyed. Trigger entries reach the components that ask for
/// them, through the physics room's own hook.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    internal bool Created;
    internal bool EnableCalled;
    internal bool FirstFrameDone;
    internal bool InFrameLists;

    public SceneObject SceneObject
    {
        get => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object.");
        internal set => _sceneObject = value;
    }

    public Transform Transform => SceneObject.Transform;

    public Engine Engine => SceneObject.Engine;

    public GameClock Clock => SceneObject.Graph.Clock;

    /// <summary>True when this component takes part in the frame: its own flag (behaviours) and its object's.</summary>
    public bool IsActiveAndEnabled => !IsDestroyed && SceneObject.ActiveInHierarchy && IsEnabledSelf;

    internal virtual bool IsEnabledSelf => true;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    protected internal virtual void OnCreated()
    {
    }

    protected internal virtual void OnEnabled()
    {
    }

    protected internal virtual void OnDisabled()
    {
    }

    protected internal virtual void OnFirstFrame()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    protected internal virtual void OnPhysicsStep()
    {
    }

    protected internal virtual void OnDestroyed()
    {
    }
}
