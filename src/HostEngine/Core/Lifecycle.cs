/*
 * Walks scene object trees to call component hooks, with the flags Created, EnableCalled and
 * IsDestroyed on each component recording how far it has come. Activation creates, then enables, a
 * parent's components before its children's; destruction disables the whole subtree, then marks
 * and finishes it, then detaches its top object. ScheduleDestroy only queues a target, and
 * RunRemovals, which the frame loop calls after the end-of-frame routines, carries the queue out.
 * Creation registers a component with the FrameLoop, which reports faults back through
 * ReportHookError, so its Lifecycle property must be set before the first frame runs.
 */
using System.Reflection;

namespace HostEngine.Core;

/// <summary>
/// The component lifecycle of one engine: creation, enabling, disabling and destruction, each
/// hook called under a guard so that a throwing component costs only its own call. Services that
/// follow components (physics, audio sources, UI elements) register as watchers and are told of
/// each change before the component's own hook runs.
/// </summary>
internal sealed class Lifecycle
{
    /// <summary>
    /// Static, so shared by every engine in the process; HooksOf takes a lock on it for that
    /// reason.
    /// </summary>
    private static readonly Dictionary<Type, HookSet> HookCache = new();

    private readonly FrameLoop _frames;
    private readonly GameClock _clock;
    private readonly IErrorSink _errors;
    private readonly List<IComponentWatcher> _watchers = new();
    private readonly List<EngineObject> _endOfFrameDestroy = new();
    private readonly List<(double Due, EngineObject Target)> _delayedDestroy = new();
    /// <summary>
    /// A count rather than a flag, so suspensions nest: after two SuspendHooks, one ResumeHooks
    /// still leaves HooksSuspended true.
    /// </summary>
    private int _hooksSuspended;

    internal Lifecycle(FrameLoop frames, GameClock clock, IErrorSink errors)
    {
        _frames = frames;
        _clock = clock;
        _errors = errors;
    }

    internal bool HooksSuspended => _hooksSuspended > 0;

    internal void SuspendHooks() => _hooksSuspended++;

    internal void ResumeHooks() => _hooksSuspended--;

    /// <summary>Registers a service that follows components; see <see cref="IComponentWatcher"/>.</summary>
    internal void AddWatcher(IComponentWatcher watcher) => _watchers.Add(watcher);

    internal void NotifyHierarchyChanged(SceneObject root)
    {
        for (var i = 0; i < _watchers.Count; i++)
            _watchers[i].OnHierarchyChanged(root);
    }

    internal void ActivateHierarchy(SceneObject root)
    {
        if (root.IsDestroyed || !root.ActiveInHierarchy)
            return;
        // A creation hook may remove what it stands beside; the lists then shift under the index,
        // so the walk starts over (activation is idempotent) rather than skip the next one.
        var components = root.ComponentsInternal;
        for (var i = 0; i < components.Count; i++)
        {
            if (root.IsDestroyed || !root.ActiveInHierarchy)
                return;
            var c = components[i];
            if (!c.IsDestroyed)
                ActivateComponent(c);
            // With A, B, C listed, if B's hook removes A, index 1 now holds C instead of B. The
            // walk restarts at 0, passes B by its flags and reaches C.
            if (i >= components.Count || components[i] != c)
                i = -1;
        }

        var children = root.Transform;
        for (var i = 0; i < children.ChildCount; i++)
        {
            if (root.IsDestroyed)
                return;
            var child = children.GetChild(i);
            ActivateHierarchy(child.SceneObject);
            if (i >= children.ChildCount || children.GetChild(i) != child)
                i = -1;
        }
    }

    internal void ActivateComponent(Component c)
    {
        if (!c.Created)
        {
            // Set before the hook runs, so an activation that re-enters from OnCreated does not
            // create the component twice.
            c.Created = true;
            var hooks = HooksOf(c.GetType());
            // Registered ahead of OnCreated, so it precedes in the frame lists whatever that hook
            // creates, and stays listed if the hook throws.
            _frames.Register(c, hooks.FirstFrame, hooks.Frame, hooks.PhysicsStep);
            Guard(c, static x => x.OnCreated(), "OnCreated");
            // OnCreated may have destroyed the component or switched its object off; enabling is
            // then left to a later activation, which skips creation.
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
                return;
        }

        if (c.IsEnabledSelf && !c.EnableCalled)
            CallEnabled(c);
    }

    internal void CallEnabled(Component c)
    {
        // Set before anyone is told, so that a disable from inside OnEnabled passes CallDisabled's
        // check and gets its OnDisabled. There is no check here; the caller tests EnableCalled
        // first.
        c.EnableCalled = true;
        for (var i = 0; i < _watchers.Count; i++)
            _watchers[i].OnComponentEnabled(c);
        Guard(c, static x => x.OnEnabled(), "OnEnabled");
    }

    internal void CallDisabled(Component c)
    {
        if (!c.EnableCalled)
            return;
        c.EnableCalled = false;
        for (var i = 0; i < _watchers.Count; i++)
            _watchers[i].OnComponentDisabled(c);
        Guard(c, static x => x.OnDisabled(), "OnDisabled");
    }

    /// <summary>
    /// Inactive children need no test, since CallDisabled skips a component that is not enabled.
    /// </summary>
    internal void DeactivateHierarchy(SceneObject root)
    {
        var components = root.ComponentsInternal;
        for (var i = 0; i < components.Count; i++)
            CallDisabled(components[i]);
        for (var i = 0; i < root.Transform.ChildCount; i++)
            DeactivateHierarchy(root.Transform.GetChild(i).SceneObject);
    }

    internal void ScheduleDestroy(EngineObject target, float delaySeconds)
    {
        // Delays count game time, so a pause holds them off. At time 2, a delay of 0.1 falls due
        // at 2.09999; zero, negative or NaN goes straight to the end-of-frame list.
        if (delaySeconds > 0)
            _delayedDestroy.Add((_clock.TimeAsDouble + delaySeconds - GameClock.WaitTolerance, target));
        else
            _endOfFrameDestroy.Add(target);
    }

    internal void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
        // Disabling comes before the subtree is marked destroyed, so OnDisabled still runs on an
        // object that counts as present.
        if (obj.ActiveInHierarchy)
            DeactivateHierarchy(obj);
        DestroyRecursive(obj);
        if (obj.Transform.Parent is null)
            obj.Scene?.RemoveRoot(obj);
        obj.Transform.DetachForDestroy();
    }

    internal void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed)
            return;
        CallDisabled(c);
        FinishComponent(c);
        // Detached last, because the hooks above and any error report still read the component's
        // SceneObject.
        c.SceneObject.DetachComponent(c);
    }

    /// <summary>Carries out the removals due by now; with <paramref name="force"/> also those still waiting.</summary>
    internal void RunRemovals(bool force = false)
    {
        if (_delayedDestroy.Count > 0)
        {
            var now = _clock.TimeAsDouble;
            for (var i = 0; i < _delayedDestroy.Count; i++)
            {
                if (force || _delayedDestroy[i].Due <= now)
                {
                    _endOfFrameDestroy.Add(_delayedDestroy[i].Target);
                    _delayedDestroy.RemoveAt(i--);
                }
            }
        }

        if (_endOfFrameDestroy.Count == 0)
            return;
        // Count is read afresh each turn, so an undelayed removal scheduled by a hook during this
        // loop is carried out in the same pass. A delayed one waits for a later call, even under
        // force.
        for (var i = 0; i < _endOfFrameDestroy.Count; i++)
            SceneObject.DestroyNow(_endOfFrameDestroy[i]);
        _endOfFrameDestroy.Clear();
    }

    /// <summary>Calls one hook; what it throws is reported and the frame goes on (a content error still ends the run).</summary>
    internal void Guard(Component c, Action<Component> call, string hook)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            ReportHookError(c, ex, hook);
        }
    }

    /// <summary>A component's hook threw: reported with the component, its object and the hook named.</summary>
    internal void ReportHookError(Component c, Exception ex, string hook) =>
        _errors.ReportError(ex, $"{c.GetType().Name}.{hook} on '{c.SceneObject.Name}'");

    private void DestroyRecursive(SceneObject obj)
    {
        obj.IsDestroyed = true;
        var components = obj.ComponentsInternal;
        for (var i = 0; i < components.Count; i++)
            FinishComponent(components[i]);
        for (var i = 0; i < obj.Transform.ChildCount; i++)
            DestroyRecursive(obj.Transform.GetChild(i).SceneObject);
    }

    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        // Marked first, so a second destroy from a watcher or from OnDestroyed returns at once.
        c.IsDestroyed = true;
        for (var i = 0; i < _watchers.Count; i++)
            _watchers[i].OnComponentDestroyed(c);
        // A component that was never active had no OnCreated, so it gets no OnDestroyed; watchers
        // are told either way.
        if (c.Created)
            Guard(c, static x => x.OnDestroyed(), "OnDestroyed");
    }

    private static HookSet HooksOf(Type type)
    {
        lock (HookCache)
        {
            if (HookCache.TryGetValue(type, out var set))
                return set;
            set = new HookSet(
                Overrides(type, nameof(Component.OnFirstFrame)),
                Overrides(type, nameof(Component.OnFrame)),
                Overrides(type, nameof(Component.OnPhysicsStep)));
            HookCache[type] = set;
            return set;
        }
    }

    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        // An override anywhere between Component and the type counts. An inherited empty hook
        // fails the last test, and a method that hides the hook with "new" fails the base
        // definition test.
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    private readonly record struct HookSet(bool FirstFrame, bool Frame, bool PhysicsStep);
}
