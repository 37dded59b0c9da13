using HostEngine.Core;
using HostEngine.Scenes;

namespace Orrery.Miscellaneous;

/// <summary>
/// Loads the first game scene in the background with its activation held back, or, after a
/// forwarded start, the scene the run was started in.
/// </summary>
public sealed class GameStartPoint : Behaviour
{
    private string? GoToSceneName;

    public static bool IsInitialized { get; private set; }

    public SceneLoadOperation? LoadingSceneOperation { get; private set; }

    public ScenesSettings settings => ScenesSettings.Instance ?? throw new InvalidOperationException("Settings/ScenesSettings is missing.");

    public SceneField LoadingScene => settings.LoadingScene;

    public SceneField FirstScene => settings.FirstScene;

    public bool autoStartLoading => settings.autoStartLoading;

    public SceneLoadMode loadFirstSceneMode => settings.loadFirstSceneMode;

    public float ProgressLoading => LoadingSceneOperation?.Progress ?? 0f;

    public void StartScene()
    {
        if (LoadingSceneOperation is not null)
            LoadingSceneOperation.AllowActivation = true;
    }

    protected override void OnCreated()
    {
        if (IsInitialized)
            return;
        IsInitialized = true;
        if (PlayModeController.IsForwardingToInitialization)
        {
            GoToSceneName = PlayModeController.GetBackToSceneName;
            PlayModeController.FinalizeForwarding();
        }
    }

    protected override void OnFirstFrame()
    {
        if (string.IsNullOrEmpty(GoToSceneName))
        {
            if (!autoStartLoading)
                return;
            var op = Engine.Scenes.LoadAsync(FirstScene, loadFirstSceneMode);
            op.AllowActivation = false;
            LoadingSceneOperation = op;
            return;
        }

        Engine.Scenes.LoadAsync(GoToSceneName, SceneLoadMode.Single);
        GoToSceneName = null;
    }

    /// <summary>Forgets the run-wide start state; a new engine in the same process starts afresh.</summary>
    internal static void ResetRunState() => IsInitialized = false;
}
