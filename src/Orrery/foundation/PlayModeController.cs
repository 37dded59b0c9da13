using HostEngine.Core;

namespace Orrery.Miscellaneous;

/// <summary>
/// Placed in game scenes that may be started directly: such a start is sent through the
/// initialisation scene first and, with <see cref="GetBackHere"/>, comes back here.
/// </summary>
public sealed class PlayModeController : Behaviour
{
    public bool GetBackHere;

    public static bool IsForwardingToInitialization { get; private set; }

    public static string? GetBackToSceneName;

    public ScenesSettings settings => ScenesSettings.Instance ?? throw new InvalidOperationException("Settings/ScenesSettings is missing.");

    public SceneField InitializationScene => settings.InitializationScene;

    public static void FinalizeForwarding()
    {
        IsForwardingToInitialization = false;
        GetBackToSceneName = null;
    }

    protected override void OnCreated()
    {
        if (GameStartPoint.IsInitialized)
            return;
        IsForwardingToInitialization = true;
        if (GetBackHere)
            GetBackToSceneName = Engine.Scenes.ActiveSceneName;

        var scenes = Engine.Scenes;
        for (var s = 0; s < scenes.LoadedCount; s++)
        {
            var scene = scenes.GetLoaded(s);
            for (var i = 0; i < scene.RootCount; i++)
            {
                var root = scene.GetRoot(i);
                if (root.ActiveSelf)
                    root.SetActive(false);
            }
        }

        scenes.Load(InitializationScene);
    }

    internal static void ResetRunState() => FinalizeForwarding();
}
