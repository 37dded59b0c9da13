using HostEngine.Scenes;
using Orrery.Miscellaneous;

/// <summary>The three scenes every start goes through, and how the first game scene is loaded.</summary>
public sealed class ScenesSettings : StaticSettingsAsset<ScenesSettings>
{
    public SceneField LoadingScene = new();

    public SceneField InitializationScene = new();

    public SceneField FirstScene = new();

    public bool autoStartLoading = true;

    public SceneLoadMode loadFirstSceneMode = SceneLoadMode.Single;
}
