namespace HostEngine.Scenes;

/// <summary>Single replaces every loaded scene (objects kept across loads stay); additive adds one.</summary>
public enum SceneLoadMode
{
    Single = 0,
    Additive = 1,
}
