using HostEngine.Content;

namespace Orrery.Miscellaneous;

/// <summary>A scene reference kept in settings; it converts to the scene's name.</summary>
public sealed class SceneField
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
}
