using HostEngine.Content;
using System.Text.Json;
using Orrery.Miscellaneous;

namespace Salvo.Screens;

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
        : StartScene(content) is { } start ? new ContentProblem(nameof(sceneName), $"names '{sceneName}', a scene of the start ({start}), which runs once a run")
        : null;

    /// <summary>
    /// The loading and initialisation scenes set the framework up; opening one again would set it
    /// up twice. Their names are read from the scenes' settings file as it stands, without making
    /// the settings asset, which belongs to the start.
    /// </summary>
    private string? StartScene(ContentStore content)
    {
        if (content.Root is not { } root)
            return null;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "Settings", nameof(ScenesSettings) + ".json")));
            var fields = doc.RootElement.GetProperty("fields");
            foreach (var field in new[] { nameof(ScenesSettings.LoadingScene), nameof(ScenesSettings.InitializationScene) })
            {
                if (fields.TryGetProperty(field, out var scene) && scene.ValueKind == JsonValueKind.Object
                    && scene.TryGetProperty("sceneName", out var name) && name.ValueKind == JsonValueKind.String && name.GetString() == sceneName)
                    return field;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            // A missing or damaged scenes file is reported by its own check.
        }

        return null;
    }
}
