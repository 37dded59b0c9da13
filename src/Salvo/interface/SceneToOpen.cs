using HostEngine.Content;

/// <summary>
/// A scene that a control or a screen of the game opens: it must name a scene that exists, which
/// the content check sees at start rather than a press finding out mid-run.
/// </summary>
public sealed class SceneToOpen : IContentChecked
{
    public string sceneName = "";

    public SceneToOpen()
    {
    }

    public SceneToOpen(string sceneName) => this.sceneName = sceneName;

    public string SceneName => sceneName;

    public override string ToString() => sceneName;

    public ContentProblem? CheckContent(ContentStore content) =>
        string.IsNullOrEmpty(sceneName) ? new ContentProblem(nameof(sceneName), "names no scene; a scene to open must be named")
        : content.Root is not null && !content.SceneExists(sceneName) ? new ContentProblem(nameof(sceneName), $"there is no scene named '{sceneName}'")
        : null;
}
