/*
 * Builds the engine's services, drives them through one frame at a time and runs the lifecycle of
 * components. The constructor creates the services, Step is then called once per frame, and
 * Dispose tears the scenes down before the services are cleared. Activation puts a component in
 * the lists for the hooks its type overrides, and the frame stages walk those lists. Destruction
 * requests collect in queues that are emptied near the end of a frame. Hooks run through Guard,
 * which turns an ordinary exception into a logged error but lets ContentException escape to the
 * caller.
 */
using System.Reflection;
using HostEngine.Audio;

namespace HostEngine;

/// <summary>
/// The engine: the scene graph's owner and the frame loop. One engine runs at a time on its
/// main thread; <see cref="Current"/> is the one running.
/// </summary>
public sealed class Engine : IDisposable
{
    /// <summary>
    /// Shared by all engines in the process, so HooksOf takes a lock around it.
    /// </summary>
    private static readonly Dictionary<Type, HookSet> HookCache = new();

    /// <summary>
    /// A component waits here until its first-frame call has been made or it is destroyed; one that
    /// is inactive stays in the list across frames.
    /// </summary>
    private readonly List<Component> _pendingFirstFrame = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _physicsList = new();
    private readonly List<EngineObject> _endOfFrameDestroy = new();
    /// <summary>
    /// Due is in game time, so a paused or slowed clock postpones these removals too.
    /// </summary>
    private readonly List<(double Due, EngineObject Target)> _delayedDestroy = new();
    private readonly List<Component> _scratchComponents = new();
    private readonly List<IComponentWatcher> _watchers = new();
    private int _hooksSuspended;
    private bool _disposed;

    /// <summary>
    /// Order matters here: Log, Clock and Options are set before the services that receive this
    /// engine, and Current is set before them so that RequireCurrent already finds this engine
    /// while they are being built.
    /// </summary>
    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Current = this;
        Log = Options.Log ?? new Log();
        Clock = new GameClock { FixedDeltaTime = Options.FixedDeltaTime };
        Random = new RandomSource(Options.Seed);
        Context = new MainThreadContext(this);
        Tasks = new EngineTasks(this);
        Routines = new RoutineScheduler(this);
        Scenes = new SceneManager(this);
        Input = new InputSystem();
        Tweens = new TweenRunner(this);
        Physics = new PhysicsWorld(this);
        // From here on physics hears of components being enabled, disabled or destroyed, and of
        // hierarchy changes. Watchers are told in the order they were added.
        AddWatcher(Physics);
        Audio = new AudioSystem(this);
        Content = new ContentStore(this, Options.ContentRoot);
        Prefs = Options.Prefs ?? new PreferenceStore(null, Log);
        Screen = new ScreenInfo(Options.ScreenWidth, Options.ScreenHeight);
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    public static Engine? Current { get; private set; }

    /// <summary>
    /// The pattern fails both for null and for a disposed engine, so either case throws.
    /// </summary>
    internal static Engine RequireCurrent =>
        Current is { _disposed: false } e ? e : throw new InvalidOperationException("No engine is running.");

    public EngineOptions Options { get; }

    public Log Log { get; }

    public GameClock Clock { get; }

    public RandomSource Random { get; }

    public MainThreadContext Context { get; }

    public EngineTasks Tasks { get; }

    public RoutineScheduler Routines { get; }

    public SceneManager Scenes { get; }

    public InputSystem Input { get; }

    public TweenRunner Tweens { get; }

    public PhysicsWorld Physics { get; }

    public AudioSystem Audio { get; }

    public ContentStore Content { get; }

    public PreferenceStore Prefs { get; }

    public ScreenInfo Screen { get; }

    /// <summary>The engine also logs its own scene loads, activations and unloads.</summary>
    public bool Verbose { get; set; }

    /// <summary>Called in the drawing stage of each frame; the window backend draws here.</summary>
    public Action? Draw { get; set; }

    /// <summary>Set by anyone who wants the run to end after the current frame.</summary>
    public bool StopRequested { get; private set; }

    public int ExitCode { get; private set; }

    /// <summary>
    /// Only sets flags; the running frame is not cut short. A zero code leaves an earlier one in
    /// place: RequestStop(3) followed by RequestStop() still ends with 3, while a later nonzero
    /// code replaces it.
    /// </summary>
    public void RequestStop(int exitCode = 0)
    {
        StopRequested = true;
        if (exitCode != 0)
            ExitCode = exitCode;
    }

    /// <summary>
    /// Suspension is counted so that it can nest: after two SuspendHooks calls, this turns false
    /// only at the second ResumeHooks.
    /// </summary>
    internal bool HooksSuspended => _hooksSuspended > 0;

    internal void SuspendHooks() => _hooksSuspended++;

    internal void ResumeHooks() => _hooksSuspended--;

    /// <summary>
    /// One frame, in this order: advance time; sample input; the physics steps the fixed-step
    /// accumulator owes (physics-step calls, then the world step with its trigger entries);
    /// first-frame calls; the main thread's posted continuations and timers; per-frame calls;
    /// tweens; routines that resume after the frame; the audio mix of the frame's time; drawing; routines waiting for the end of
    /// the frame; removals due at the end of the frame; scene loads and activations.
    /// </summary>
    public void Step(float unscaledDeltaTime)
    {
        if (_disposed)
            throw new ObjectDisposedException(nameof(Engine));
        // Building or stepping another engine moves Current, so each frame claims it again, along
        // with the synchronization context.
        Current = this;
        if (SynchronizationContext.Current != Context)
            SynchronizationContext.SetSynchronizationContext(Context);
        // Whichever thread calls Step counts as the main thread for that frame.
        Context.MainThreadId = Environment.CurrentManagedThreadId;

        Clock.Advance(unscaledDeltaTime);
        Input.Sample(Screen);
        // Physics comes before the first-frame calls, and a physics hook needs FirstFrameDone, so
        // a component that overrides hooks gets its first physics step no earlier than the frame
        // after its first-frame call.
        RunPhysicsSteps();
        RunFirstFrames();
        Context.Pump();
        Tasks.FireTimers();
        RunFrameCalls();
        Tweens.Update();
        Routines.Resume(endOfFrame: false);
        Audio.Advance(Clock.UnscaledDeltaTime);
        try
        {
            Draw?.Invoke();
        }
        catch (Exception ex)
        {
            ReportError(ex, "drawing");
        }

        Routines.Resume(endOfFrame: true);
        // Removals follow drawing and the end-of-frame routines, so both still see objects whose
        // destruction was requested earlier in the frame.
        RunRemovals();
        try
        {
            // A ContentException is not caught here; it leaves Step, and the list compaction and
            // preference save below are then skipped for this frame.
            Scenes.ProcessLoads();
        }
        catch (Exception ex) when (ex is not ContentException)
        {
            ReportError(ex, "a scene load");
        }

        CompactLists();
        Prefs.SaveIfChanged();
    }

    /// <summary>Logs an error raised by game code with where it came from; the frame goes on.</summary>
    public void ReportError(Exception ex, string where)
    {
        // Content errors are not logged here but thrown on to the caller, so they end the frame.
        if (ex is ContentException)
            throw ex;
        // An AggregateException has a generic message of its own, so the message of its first
        // inner exception is logged instead.
        var message = ex is AggregateException { InnerException: { } inner } ? inner.Message : ex.Message;
        Log.Error($"{message} (in {where})");
        if (Verbose && ex.StackTrace is { } stack)
        {
            foreach (var line in stack.Split('\n'))
                Log.Error("  " + line.Trim());
        }
    }

    /// <summary>
    /// Scenes go first, and queued removals are forced through, while the services still exist for
    /// the OnDisabled and OnDestroyed hooks to use. The disposed flag is set only after that, so
    /// RequireCurrent keeps working during teardown. A second call does nothing.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        Scenes.UnloadAll();
        RunRemovals(force: true);
        Routines.Clear();
        Tasks.Clear();
        Tweens.Clear();
        Physics.Dispose();
        Prefs.SaveIfChanged();
        _disposed = true;
        if (Current == this)
            Current = null;
        if (SynchronizationContext.Current == Context)
            SynchronizationContext.SetSynchronizationContext(null);
    }

    // ---- lifecycle plumbing ----

    /// <summary>Registers a service that follows components; see <see cref="IComponentWatcher"/>.</summary>
    internal void AddWatcher(IComponentWatcher watcher) => _watchers.Add(watcher);

    internal void NotifyHierarchyChanged(SceneObject root)
    {
        for (var i = 0; i < _watchers.Count; i++)
            _watchers[i].OnHierarchyChanged(root);
    }

    /// <summary>
    /// Goes through the object's own components first, then its children depth-first. The state
    /// checks are repeated inside the loops because any hook may destroy or deactivate the object
    /// being walked.
    /// </summary>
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
            // Setting the index to -1 makes the loop's increment restart at 0. If A in [A, B]
            // removes itself, slot 0 now holds B, and the restart reaches B instead of ending the
            // walk.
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
            // Set before the hook runs, so an activation triggered from inside OnCreated, or a
            // restarted walk, does not create the component twice.
            c.Created = true;
            RegisterForFrame(c);
            Guard(c, static x => x.OnCreated(), "OnCreated");
            // OnCreated may have destroyed the component or switched its object off. OnEnabled is
            // then held back; a later activation finds Created set and goes straight to the
            // enabling step.
            if (c.IsDestroyed || !c.SceneObject.ActiveInHierarchy)
                return;
        }

        if (c.IsEnabledSelf && !c.EnableCalled)
            CallEnabled(c);
    }

    /// <summary>
    /// The flag is set and the watchers are told before the hook, so code in OnEnabled already
    /// finds the component in lists that watchers keep. The caller checks that it is not already
    /// enabled.
    /// </summary>
    internal void CallEnabled(Component c)
    {
        c.EnableCalled = true;
        for (var i = 0; i < _watchers.Count; i++)
            _watchers[i].OnComponentEnabled(c);
        Guard(c, static x => x.OnEnabled(), "OnEnabled");
    }

    /// <summary>
    /// Does nothing unless CallEnabled came first, which keeps the two hooks paired and lets
    /// callers use it without checking.
    /// </summary>
    internal void CallDisabled(Component c)
    {
        if (!c.EnableCalled)
            return;
        c.EnableCalled = false;
        for (var i = 0; i < _watchers.Count; i++)
            _watchers[i].OnComponentDisabled(c);
        Guard(c, static x => x.OnDisabled(), "OnDisabled");
    }

    internal void DeactivateHierarchy(SceneObject root)
    {
        var components = root.ComponentsInternal;
        for (var i = 0; i < components.Count; i++)
            CallDisabled(components[i]);
        for (var i = 0; i < root.Transform.ChildCount; i++)
            DeactivateHierarchy(root.Transform.GetChild(i).SceneObject);
    }

    /// <summary>
    /// A delay of zero, below zero or NaN fails the test and means the end of this frame. Otherwise
    /// the due time is moved 0.00001 s early: a 0.1 s delay asked for at time 0 is due at 0.09999,
    /// so five frames of 0.02 s reach it despite rounding.
    /// </summary>
    internal void ScheduleDestroy(EngineObject target, float delaySeconds)
    {
        if (delaySeconds > 0)
            _delayedDestroy.Add((Clock.TimeAsDouble + delaySeconds - GameClock.WaitTolerance, target));
        else
            _endOfFrameDestroy.Add(target);
    }

    /// <summary>
    /// Works in two passes over the tree: OnDisabled runs everywhere before anything is marked
    /// destroyed, then OnDestroyed runs. Only the top object is unhooked from its scene or parent.
    /// Repeated calls return at once.
    /// </summary>
    internal void DestroyObjectNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return;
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
        // Detaching comes last because the hooks, and the error text in Guard, still need the
        // component's scene object.
        c.SceneObject.DetachComponent(c);
    }

    /// <summary>
    /// Marks each object destroyed before its components' hooks run, and handles parents before
    /// children.
    /// </summary>
    private void DestroyRecursive(SceneObject obj)
    {
        obj.IsDestroyed = true;
        var components = obj.ComponentsInternal;
        for (var i = 0; i < components.Count; i++)
            FinishComponent(components[i]);
        for (var i = 0; i < obj.Transform.ChildCount; i++)
            DestroyRecursive(obj.Transform.GetChild(i).SceneObject);
    }

    /// <summary>
    /// IsDestroyed is set first, so a hook that destroys the same component again returns early.
    /// Watchers are told in any case, but OnDestroyed runs only if OnCreated was called.
    /// </summary>
    private void FinishComponent(Component c)
    {
        if (c.IsDestroyed)
            return;
        c.IsDestroyed = true;
        for (var i = 0; i < _watchers.Count; i++)
            _watchers[i].OnComponentDestroyed(c);
        if (c.Created)
            Guard(c, static x => x.OnDestroyed(), "OnDestroyed");
    }

    /// <summary>
    /// A type overriding only OnFrame or OnPhysicsStep still goes through the pending list, since
    /// those calls wait for FirstFrameDone. A type with none of the three hooks is marked done
    /// right away.
    /// </summary>
    private void RegisterForFrame(Component c)
    {
        var hooks = HooksOf(c.GetType());
        if (hooks.FirstFrame || hooks.Frame || hooks.Physics)
            _pendingFirstFrame.Add(c);
        else
            c.FirstFrameDone = true;
        if (hooks.Frame)
            _frameList.Add(c);
        if (hooks.Physics)
            _physicsList.Add(c);
        c.InFrameLists = hooks.Frame || hooks.Physics;
    }

    /// <summary>
    /// Runs as many whole steps as the accumulator holds and leaves the rest for later frames: with
    /// a step of 0.02 and 0.05 owed, two steps run and 0.01 remains.
    /// </summary>
    private void RunPhysicsSteps()
    {
        var dt = Clock.FixedDeltaTime;
        while (Clock.Accumulator >= dt)
        {
            Clock.Accumulator -= dt;
            Clock.InPhysicsStep = true;
            try
            {
                // Hooks may create components, which are appended to this list; fixing the count
                // makes them wait for a later pass.
                var count = _physicsList.Count;
                for (var i = 0; i < count; i++)
                {
                    var c = _physicsList[i];
                    if (c.FirstFrameDone && c.IsActiveAndEnabled)
                        Guard(c, static x => x.OnPhysicsStep(), "OnPhysicsStep");
                }

                Physics.Simulate(dt);
            }
            finally
            {
                // Reset even when a ContentException passes through; otherwise DeltaTime would
                // keep reading the fixed step.
                Clock.InPhysicsStep = false;
            }
        }
    }

    private void RunFirstFrames()
    {
        if (_pendingFirstFrame.Count == 0)
            return;
        var count = _pendingFirstFrame.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _pendingFirstFrame[i];
            if (c.IsDestroyed || c.FirstFrameDone || !c.IsActiveAndEnabled)
                continue;
            // Marked before the call, so a hook that throws is not tried again next frame.
            c.FirstFrameDone = true;
            Guard(c, static x => x.OnFirstFrame(), "OnFirstFrame");
        }

        _pendingFirstFrame.RemoveAll(static c => c.IsDestroyed || c.FirstFrameDone);
    }

    /// <summary>
    /// A component created after this frame's first-frame stage, for example by a posted
    /// continuation, is already in the list but is skipped until its first-frame call has been
    /// made.
    /// </summary>
    private void RunFrameCalls()
    {
        var count = _frameList.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _frameList[i];
            if (c.FirstFrameDone && c.IsActiveAndEnabled)
                Guard(c, static x => x.OnFrame(), "OnFrame");
        }
    }

    /// <summary>
    /// Moves delayed removals that are due, or all of them when forced, into the end-of-frame queue
    /// and then empties that queue.
    /// </summary>
    private void RunRemovals(bool force = false)
    {
        if (_delayedDestroy.Count > 0)
        {
            var now = Clock.TimeAsDouble;
            for (var i = 0; i < _delayedDestroy.Count; i++)
            {
                if (force || _delayedDestroy[i].Due <= now)
                {
                    _endOfFrameDestroy.Add(_delayedDestroy[i].Target);
                    // Stepping the index back keeps the entry that slides into this slot from
                    // being skipped.
                    _delayedDestroy.RemoveAt(i--);
                }
            }
        }

        if (_endOfFrameDestroy.Count == 0)
            return;
        // The count is read afresh each time round, so an undelayed removal requested by a
        // destruction hook is carried out in this same pass.
        for (var i = 0; i < _endOfFrameDestroy.Count; i++)
            SceneObject.DestroyNow(_endOfFrameDestroy[i]);
        _endOfFrameDestroy.Clear();
    }

    /// <summary>
    /// Destroyed components may linger for up to 30 frames, since IsActiveAndEnabled already keeps
    /// them from being called. Dropping them here, outside the stages that walk the lists, keeps
    /// indexes there from shifting.
    /// </summary>
    private void CompactLists()
    {
        if (Clock.FrameCount % 30 != 0)
            return;
        _frameList.RemoveAll(static c => c.IsDestroyed);
        _physicsList.RemoveAll(static c => c.IsDestroyed);
    }

    /// <summary>
    /// Keeps one component's failing hook from stopping the others; the error names the type, hook
    /// and object.
    /// </summary>
    private void Guard(Component c, Action<Component> call, string hook)
    {
        try
        {
            call(c);
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception ex)
        {
            ReportError(ex, $"{c.GetType().Name}.{hook} on '{c.SceneObject.Name}'");
        }
    }

    /// <summary>
    /// The reflection lookup is done once per concrete type and then reused.
    /// </summary>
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

    /// <summary>
    /// True when the type or a base class below Component overrides the hook. A method that merely
    /// hides it with new has a different base definition and does not count. NonPublic is needed
    /// because the hooks are protected internal.
    /// </summary>
    private static bool Overrides(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    private readonly record struct HookSet(bool FirstFrame, bool Frame, bool Physics);
}
