/*
 * On creation, starts a routine that waits for the delay and then loads the initialisation scene
 * additively, so the loading scene stays loaded beside it; missing ScenesSettings raise an error
 * only after the wait.
 */
using System.Collections;
using HostEngine.Core;
using HostEngine.Routines;
using HostEngine.Scenes;

namespace Orrery.Systems.LoadersScenes;

/// <summary>In the loading scene: after a short wait, adds the initialisation scene.</summary>
public sealed class InitializationSceneLoader : Behaviour
{
    public float delay = 0.25f;

    protected override void OnCreated() => StartRoutine(LoadInitializationScene());

    private IEnumerator LoadInitializationScene()
    {
        yield return new WaitSeconds(delay);
        var settings = ScenesSettings.Instance ?? throw new InvalidOperationException("Settings/ScenesSettings is missing.");
        Engine.Scenes.LoadAsync(settings.InitializationScene, SceneLoadMode.Additive);
    }
}
