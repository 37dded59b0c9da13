using System.Runtime.ExceptionServices;
using HostEngine.Audio;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Input;
using HostEngine.Logging;
using HostEngine.Physics;
using HostEngine.Rendering;
using HostEngine.Routines;
using HostEngine.Scenes;
using HostEngine.Storage;
using HostEngine.Tasks;
using HostEngine.Tweens;
using HostEngine.Ui;

namespace HostEngine;

/// <summary>
/// The engine: the composition root. It builds the services, hands them out, steps the frame
/// loop and takes everything down again; the component lifecycle and the frame order live in
/// rooms of their own. Each service gets what it uses, never the engine; scene objects reach
/// their engine through their scene graph. One engine runs at a time on its main thread;
/// <see cref="Current"/> is the one running, for the one-instance lookups of the framework only.
/// </summary>
public sealed class Engine : IDisposable, IErrorSink, IFrameStages
{
    private bool _disposed;

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Current = this;
        Log = Options.Log ?? new Log();
        Clock = new GameClock { FixedDeltaTime = Options.FixedDeltaTime };
        Random = new RandomSource(Options.Seed);
        Screen = new ScreenInfo(Options.ScreenWidth, Options.ScreenHeight);
        Graph = new SceneGraph(this, Clock, Screen, this, this);
        Frames.TimeControl = TimeControl;
        Context = new MainThreadContext(Clock, this);
        Tasks = new EngineTasks(Context, Clock, this);
        Routines = new RoutineScheduler(Clock, this);
        Graph.Routines = Routines;
        Scenes = new SceneManager(Graph, Log, () => Verbose);
        Graph.Roots = Scenes;
        Input = new InputSystem();
        Tweens = new TweenRunner(Clock, this);
        Graph.AddService(Tweens);
        Physics = new PhysicsWorld(this);
        Lifecycle.AddWatcher(Physics);
        Frames.FixedStep = Physics;
        Audio = new AudioSystem(Log, this);
        Lifecycle.AddWatcher(Audio);
        Frames.FrameTime = Audio;
        Graph.AddService(Audio);
        Ui = new UiSystem(Log, this, Screen, Options.ContentRoot);
        Lifecycle.AddWatcher(Ui);
        Graph.AddService(Ui);
        Input.Router = Ui;
        Components = new ComponentIndex(CollectRoots);
        Lifecycle.AddWatcher(Components);
        Cameras = new CameraRegistry();
        Graph.AddService(Cameras);
        Graph.AddService(new ParticleSeeds());
        Graph.AddService(Log);
        Content = new ContentStore(Graph, Log, Options.ContentRoot, Options.ContentReadAhead);
        if (Content.Root is not null)
            Scenes.Resolver = Content.SceneBuilder;
        AudioSystem.AddLoaders(Content);
        Prefs = Options.Prefs ?? new PreferenceStore(null, Log);
        Data = Options.Data;
        SynchronizationContext.SetSynchronizationContext(Context);
    }

    // Kept per flow of control (the thread that set it and the async work started from there), so
    // that an engine built beside another in one process, as the tests do, does not take over the
    // other's lookups; a game has one engine, and every flow it runs sees it.
    private static readonly AsyncLocal<Engine?> RunningHere = new();

    public static Engine? Current
    {
        get => RunningHere.Value;
        private set => RunningHere.Value = value;
    }

    public EngineOptions Options { get; }

    public Log Log { get; }

    public GameClock Clock { get; }

    /// <summary>Pauses and slow motions of game time; real time and the UI run on regardless.</summary>
    public GameTimeControl TimeControl { get; } = new();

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

    public UiSystem Ui { get; }

    /// <summary>The enabled cameras of this engine; <see cref="CameraRegistry.Main"/> is the one gameplay asks for.</summary>
    public CameraRegistry Cameras { get; }

    /// <summary>The enabled components of a type, without a walk of the scenes.</summary>
    public ComponentIndex Components { get; }

    public PreferenceStore Prefs { get; }

    /// <summary>The persistent data folder, or null when this engine has none.</summary>
    public DataFolder? Data { get; }

    public ScreenInfo Screen { get; }

    /// <summary>What the layers above keep once per engine.</summary>
    public EngineServices Services { get; } = new();

    /// <summary>The engine also logs its own scene loads, activations and unloads.</summary>
    public bool Verbose { get; set; }

    /// <summary>Called in the drawing stage of each frame; the window backend draws here.</summary>
    public Action? Draw { get; set; }

    /// <summary>Set by anyone who wants the run to end after the current frame.</summary>
    public bool StopRequested { get; private set; }

    public int ExitCode { get; private set; }

    public void RequestStop(int exitCode = 0)
    {
        StopRequested = true;
        if (exitCode != 0)
            ExitCode = exitCode;
    }

    /// <summary>What this engine's scene objects and components need of it.</summary>
    internal SceneGraph Graph { get; }

    /// <summary>The component lifecycle; services that follow components register on it as watchers.</summary>
    internal Lifecycle Lifecycle => Graph.Lifecycle;

    internal FrameLoop Frames => Graph.Frames;

    internal bool HooksSuspended => Lifecycle.HooksSuspended;

    internal void SuspendHooks() => Lifecycle.SuspendHooks();

    internal void ResumeHooks() => Lifecycle.ResumeHooks();

    /// <summary>Registers a service that follows components; see <see cref="IComponentWatcher"/>.</summary>
    internal void AddWatcher(IComponentWatcher watcher) => Lifecycle.AddWatcher(watcher);

    // The content store builds its instances with hooks held back, then activates them at once.
    internal void ActivateHierarchy(SceneObject root) => Lifecycle.ActivateHierarchy(root);

    private void CollectRoots(List<SceneObject> roots)
    {
        for (var s = 0; s < Scenes.LoadedCount; s++)
            Scenes.GetLoaded(s).GetRoots(roots);
    }

    /// <summary>One frame, in the order the frame loop writes down.</summary>
    public void Step(float unscaledDeltaTime)
    {
        if (_disposed)
            throw new ObjectDisposedException(nameof(Engine));
        RunOnThisThread();
        Frames.Run(unscaledDeltaTime);
    }

    /// <summary>
    /// Makes the calling thread the one this engine runs on, its continuations and one-instance
    /// lookups included. Nothing in the engine is bound to the thread that built it, so an
    /// engine built on another thread (while the window opens) is handed over here.
    /// </summary>
    public void RunOnThisThread()
    {
        Current = this;
        if (SynchronizationContext.Current != Context)
            SynchronizationContext.SetSynchronizationContext(Context);
        Context.MainThreadId = Environment.CurrentManagedThreadId;
    }

    void IFrameStages.SampleInput() => Input.Sample(Screen);

    void IFrameStages.PumpMainThread() => Context.Pump();

    void IFrameStages.FireTimers() => Tasks.FireTimers();

    void IFrameStages.UpdateTweens() => Tweens.Update();

    void IFrameStages.ResumeRoutines(bool endOfFrame) => Routines.Resume(endOfFrame);

    void IFrameStages.Draw() => Draw?.Invoke();

    void IFrameStages.ProcessSceneLoads() => Scenes.ProcessLoads();

    void IFrameStages.SavePreferences() => Prefs.SaveIfChanged();

    /// <summary>
    /// Logs an error raised by game code with where it came from; the frame goes on. The one place
    /// of the rule that content errors are fatal: every guard of the engine reports here, and a
    /// content error is thrown on to end the run.
    /// </summary>
    public void ReportError(Exception ex, string where)
    {
        // A content error ends the run where it is caught; rethrown so, it keeps its own stack.
        if (ex is ContentException)
            ExceptionDispatchInfo.Throw(ex);
        var message = ex is AggregateException { InnerException: { } inner } ? inner.Message : ex.Message;
        Log.Error($"{message} (in {where})");
        if (Verbose && ex.StackTrace is { } stack)
        {
            foreach (var line in stack.Split('\n'))
                Log.Error("  " + line.Trim());
        }
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        Scenes.UnloadAll();
        Lifecycle.RunRemovals(force: true);
        Routines.Clear();
        Tasks.Clear();
        Tweens.Clear();
        Physics.Dispose();
        Prefs.SaveIfChanged();
        Prefs.Flush();
        _disposed = true;
        if (Current == this)
            Current = null;
        if (SynchronizationContext.Current == Context)
            SynchronizationContext.SetSynchronizationContext(null);
    }
}
