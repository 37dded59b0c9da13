/*
 * Reports a scene name that is not registered, keeping the name readable apart from the message
 * text.
 */
namespace HostEngine.Scenes;

public sealed class SceneNotFoundException : Exception
{
    public SceneNotFoundException(string sceneName)
        : base($"Scene '{sceneName}' is not registered.")
    {
        SceneName = sceneName;
    }

    public SceneNotFoundException()
        : this("")
    {
    }

    public SceneNotFoundException(string message, Exception inner)
        : base(message, inner)
    {
        // The caller's message is not searched for a name; this keeps the property non-null.
        SceneName = "";
    }

    public string SceneName { get; }
}
