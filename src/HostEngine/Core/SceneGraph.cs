namespace HostEngine.Core;

/// <summary>
/// The scene graph of one engine: what its scene objects and components need of it. It holds
/// the lifecycle, the frame loop, the clock, the screen, the error sink, the seams to the scene
/// registry and the routine scheduler, the change counter of its transforms, and the services
/// that components of other rooms look up by type (the audio of an audio source, the pictures of
/// an image). Everything here is this engine's own: two engines share nothing.
/// </summary>
public sealed class SceneGraph
{
    private readonly Dictionary<Type, object> _services = new();
    private long _changeCounter;

    internal SceneGraph(Engine engine, GameClock clock, ScreenInfo screen, IErrorSink errors, IFrameStages stages)
    {
        Engine = engine;
        Clock = clock;
        Screen = screen;
        Errors = errors;
        Frames = new FrameLoop(clock, errors, stages);
        Lifecycle = new Lifecycle(Frames, clock, errors);
        Frames.Lifecycle = Lifecycle;
    }

    /// <summary>The engine this graph belongs to: the handle game code reaches through its objects.</summary>
    public Engine Engine { get; }

    internal GameClock Clock { get; }

    internal ScreenInfo Screen { get; }

    internal IErrorSink Errors { get; }

    internal Lifecycle Lifecycle { get; }

    internal FrameLoop Frames { get; }

    internal ISceneRoots Roots { get; set; } = null!;

    internal IRoutineRunner Routines { get; set; } = null!;

    internal bool HooksSuspended => Lifecycle.HooksSuspended;

    /// <summary>Makes <paramref name="service"/> the one of its type that components of this graph find.</summary>
    internal void AddService<T>(T service) where T : class => _services[typeof(T)] = service;

    /// <summary>The <typeparamref name="T"/> the engine registered; one it never did throws, naming the type.</summary>
    internal T Service<T>() where T : class =>
        _services.TryGetValue(typeof(T), out var service)
            ? (T)service
            : throw new InvalidOperationException($"The engine registers no {typeof(T).FullName} for the components of its scene graph.");

    // Transforms of one graph stamp their changes from one rising counter; see Transform.ChangeStamp.
    internal long NextChangeStamp() => Interlocked.Increment(ref _changeCounter);
}
