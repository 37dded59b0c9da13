using HostEngine.Core;

namespace HostEngine.Scenes;

/// <summary>
/// An asynchronous scene load. Progress runs from 0 to 0.9 while the scene is read; with
/// activation held back it stays at 0.9 until <see cref="AllowActivation"/> is set, then the
/// scene becomes active at the end of that frame and progress is 1.
/// </summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName, SceneLoadMode mode, Action<Scene> build)
    {
        SceneName = sceneName;
        Mode = mode;
        Build = build;
    }

    public string SceneName { get; }

    public SceneLoadMode Mode { get; }

    public float Progress { get; internal set; }

    public bool AllowActivation { get; set; } = true;

    public bool IsDone { get; internal set; }

    internal Action<Scene> Build { get; }

    internal bool Plain { get; init; }

    public event Action<SceneLoadOperation>? Completed;

    internal void RaiseCompleted() => Completed?.Invoke(this);
}
