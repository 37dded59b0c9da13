using HostEngine.Content;

namespace Orrery.Miscellaneous;

/// <summary>A scene reference kept in settings; it converts to the scene's name.</summary>
public sealed class SceneField : IContentChecked
{
    /// <summary>The edit-time reference to the scene; the running game never reads it.</summary>
    [NotAuthored]
    public object? sceneAsset;

    public string sceneName = "";

    public SceneField()
    {
    }

    public SceneField(string sceneName)
    {
        this.sceneName = sceneName ?? "";
    }

    public string SceneName => sceneName;

    public static implicit operator string(SceneField? field) => field?.sceneName ?? "";

    public override string ToString() => sceneName;

    /// <summary>A name that no scene file carries would fail only when the scene is loaded, mid-run.</summary>
    public ContentProblem? CheckContent(ContentStore content) =>
        sceneName is null ? new ContentProblem(nameof(sceneName), "a scene name must be a string")
        : sceneName.Length > 0 && content.Root is not null && !content.SceneExists(sceneName) ? new ContentProblem(nameof(sceneName), $"there is no scene named '{sceneName}'")
        : null;
}
