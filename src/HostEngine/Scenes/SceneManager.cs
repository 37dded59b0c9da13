using HostEngine.Core;
using HostEngine.Logging;

namespace HostEngine.Scenes;

/// <summary>
/// The scene registry and loader. Scenes are registered by name, either as code that builds
/// them or through a resolver (the content folder). Loads are carried out in the scene stage at
/// the very end of a frame, in the order they were asked for.
/// </summary>
public sealed class SceneManager : ISceneRoots
{
    /// <summary>Progress an asynchronous load gains per frame while it is read.</summary>
    public const float ProgressPerFrame = 0.3f;

    /// <summary>Where a load that is held back waits.</summary>
    public const float HeldProgress = 0.9f;

    private readonly SceneGraph _graph;
    private readonly Log _log;
    private readonly Func<bool> _verbose;
    private readonly Dictionary<string, Action<Scene>> _registered = new(StringComparer.Ordinal);
    private readonly List<Scene> _loaded = new();
    private readonly List<SceneLoadOperation> _pending = new();
    private readonly List<SceneObject> _scratch = new();
    private readonly Scene _kept = new("KeepAcrossLoads");
    private Scene? _buildTarget;
    private Scene? _active;

    internal SceneManager(SceneGraph graph, Log log, Func<bool> verbose)
    {
        _graph = graph;
        _log = log;
        _verbose = verbose;
    }

    /// <summary>Finds the builder of a scene that was not registered in code; null when there is none.</summary>
    public Func<string, Action<Scene>?>? Resolver { get; set; }

    public string ActiveSceneName => _active?.Name ?? "";

    public Scene? ActiveScene => _active;

    public Scene KeptScene => _kept;

    public int LoadedCount => _loaded.Count;

    public Scene GetLoaded(int index) => _loaded[index];

    public bool HasPendingLoads => _pending.Count > 0;

    /// <summary>Whether a load asked for and not yet carried out is of a scene <paramref name="match"/> picks.</summary>
    public bool HasPendingLoad(Func<string, bool> match)
    {
        foreach (var op in _pending)
        {
            if (match(op.SceneName))
                return true;
        }

        return false;
    }

    public void Register(string name, Action<Scene> build) => _registered[name] = build;

    public bool Exists(string name) => FindBuilder(name) is not null;

    /// <summary>Begins an asynchronous load; the scene is read over the next frames.</summary>
    public SceneLoadOperation LoadAsync(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new SceneLoadOperation(name, mode, RequireBuilder(name));
        _pending.Add(op);
        if (_verbose())
            _log.Info($"Scene '{name}' loading ({mode.ToString().ToLowerInvariant()})");
        return op;
    }

    /// <summary>A plain single-mode load: carried out at the end of the current frame.</summary>
    public void Load(string name)
    {
        var op = new SceneLoadOperation(name, SceneLoadMode.Single, RequireBuilder(name)) { Plain = true, Progress = HeldProgress };
        _pending.Add(op);
        if (_verbose())
            _log.Info($"Scene '{name}' loading (single)");
    }

    /// <summary>Loads a scene now, replacing the loaded ones; used at start-up and by tests.</summary>
    public Scene LoadNow(string name, SceneLoadMode mode = SceneLoadMode.Single)
    {
        var op = new SceneLoadOperation(name, mode, RequireBuilder(name));
        if (_verbose())
            _log.Info($"Scene '{name}' loading ({mode.ToString().ToLowerInvariant()})");
        return Activate(op);
    }

    internal void AdoptRoot(SceneObject obj)
    {
        var scene = _buildTarget ?? _active;
        if (scene is null)
        {
            scene = new Scene("Untitled");
            _loaded.Add(scene);
            _active = scene;
        }

        scene.AddRoot(obj);
    }

    internal void AdoptRoot(SceneObject obj, Scene? preferred)
    {
        if (preferred is { IsLoaded: true })
            preferred.AddRoot(obj);
        else
            AdoptRoot(obj);
    }

    internal void KeepAcrossLoads(SceneObject root)
    {
        if (root.Scene == _kept || root.Transform.Parent is not null)
            return;
        root.Scene?.RemoveRoot(root);
        _kept.AddRoot(root);
        root.SetSceneRecursive(_kept);
    }

    void ISceneRoots.AdoptRoot(SceneObject obj) => AdoptRoot(obj);

    void ISceneRoots.AdoptRoot(SceneObject obj, Scene? preferred) => AdoptRoot(obj, preferred);

    void ISceneRoots.KeepAcrossLoads(SceneObject root) => KeepAcrossLoads(root);

    /// <summary>Advances the asynchronous loads and activates what is ready; the last stage of a frame.</summary>
    internal void ProcessLoads()
    {
        var i = 0;
        while (i < _pending.Count)
        {
            var op = _pending[i];
            if (op.Progress < HeldProgress)
            {
                op.Progress = MathF.Min(HeldProgress, op.Progress + ProgressPerFrame);
                i++;
                continue;
            }

            if (!op.AllowActivation)
            {
                i++;
                continue;
            }

            _pending.RemoveAt(i);
            Activate(op);
        }
    }

    internal void UnloadAll()
    {
        for (var i = _loaded.Count - 1; i >= 0; i--)
            Unload(_loaded[i]);
        _loaded.Clear();
        DestroyRoots(_kept);
        _active = null;
        _pending.Clear();
    }

    private Scene Activate(SceneLoadOperation op)
    {
        if (op.Mode == SceneLoadMode.Single)
        {
            for (var i = _loaded.Count - 1; i >= 0; i--)
                Unload(_loaded[i]);
            _loaded.Clear();
            _active = null;
        }

        var scene = new Scene(op.SceneName);
        _loaded.Add(scene);
        if (op.Mode == SceneLoadMode.Single || _active is null)
            _active = scene;

        _graph.Lifecycle.SuspendHooks();
        var previousTarget = _buildTarget;
        _buildTarget = scene;
        try
        {
            op.Build(scene);
        }
        finally
        {
            _buildTarget = previousTarget;
            _graph.Lifecycle.ResumeHooks();
        }

        op.Progress = 1f;
        op.IsDone = true;
        if (_verbose())
            _log.Info($"Scene '{scene.Name}' activated");

        _scratch.Clear();
        scene.GetRoots(_scratch);
        foreach (var root in _scratch)
        {
            if (!root.IsDestroyed && root.ActiveInHierarchy)
                _graph.Lifecycle.ActivateHierarchy(root);
        }

        _scratch.Clear();
        op.RaiseCompleted();
        return scene;
    }

    private void Unload(Scene scene)
    {
        DestroyRoots(scene);
        scene.IsLoaded = false;
        if (_verbose())
            _log.Info($"Scene '{scene.Name}' unloaded");
    }

    private void DestroyRoots(Scene scene)
    {
        _scratch.Clear();
        scene.GetRoots(_scratch);
        foreach (var root in _scratch)
            _graph.Lifecycle.DestroyObjectNow(root);
        _scratch.Clear();
    }

    private Action<Scene>? FindBuilder(string name)
    {
        if (_registered.TryGetValue(name, out var build))
            return build;
        return Resolver?.Invoke(name);
    }

    private Action<Scene> RequireBuilder(string name) =>
        FindBuilder(name) ?? throw new SceneNotFoundException(name);
}
