using HostEngine.Content;
using HostEngine.Scenes;
using Orrery.Miscellaneous;

/// <summary>The three scenes every start goes through, and how the first game scene is loaded.</summary>
public sealed class ScenesSettings : StaticSettingsAsset<ScenesSettings>, IContentChecked
{
    public SceneField LoadingScene = new();

    public SceneField InitializationScene = new();

    public SceneField FirstScene = new();

    public bool autoStartLoading = true;

    public SceneLoadMode loadFirstSceneMode = SceneLoadMode.Single;

    /// <summary>Every start goes through all three, one after another: each must name a scene of its own.</summary>
    public ContentProblem? CheckContent(ContentStore content)
    {
        (string Field, SceneField? Scene)[] scenes = [(nameof(LoadingScene), LoadingScene), (nameof(InitializationScene), InitializationScene), (nameof(FirstScene), FirstScene)];
        for (var i = 0; i < scenes.Length; i++)
        {
            var name = scenes[i].Scene?.SceneName ?? "";
            if (name.Length == 0)
                return new ContentProblem(scenes[i].Field, "names no scene");
            for (var j = 0; j < i; j++)
            {
                if (scenes[j].Scene?.SceneName == name)
                    return new ContentProblem(scenes[i].Field, $"names the scene '{name}', which {scenes[j].Field} names already");
            }
        }

        return null;
    }
}
