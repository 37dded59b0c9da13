/*
 * Starts from OnCreated as an engine task that awaits six systems in turn, the later ones after a
 * check that the systems they rely on are enabled, then hands over to the routine LetFirstSceneIn.
 * That routine switches on the project's objects and the start point, and polls the latter until
 * its scene load is far enough along. The order matters: a later system may need debug, resources
 * or events initialised first. A disabled system is skipped, but an unregistered one stops the
 * sequence with an exception. Progress goes through the shared LoadingSceneProgressor, which
 * passes it to the view found at the beginning.
 */
using System.Collections;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Routines;
using Orrery.Miscellaneous;
using Orrery.Systems.Debugging;
using Orrery.Systems.GlobalEvents;
using Orrery.Systems.Progress;
using Orrery.Systems.Resources;
using Orrery.Systems.Rewards;
using Orrery.Systems.Sound;

namespace Orrery.Systems.LoadersScenes;

/// <summary>
/// Brings the game up: the framework systems one after another in a fixed order, then the
/// project's own systems, then the start point, and finally lets the first scene in, while the
/// loading bar runs from 0 to 1 in three thirds.
/// </summary>
[RequireInScene(typeof(DebugSystem), typeof(ResourcesSystem), typeof(SoundSystem), typeof(GlobalEventsSystem), typeof(RewardsSystem), typeof(ProgressSystem), typeof(LoadingSceneProgressor))]
public sealed class InitializationSequence : Behaviour
{
    public const float PROGRESS_DIVIDERS = 3.0f;
    /// <summary>
    /// Six steps add up to 6/24 = 0.25, so the jump to 1/3 after the last system closes the rest of
    /// the first third.
    /// </summary>
    public const float PROGRESS_STEP_ORRERY_COMPONENT = 1f / 24f;
    public const float PROGRESS_ALL_ORRERY = 1f / 3f;
    public const float PROGRESS_PROJECT_SYSTEMS = 1f / 3f;

    private const float FirstSceneReady = 0.9f;
    private const float LetInDelay = 0.1f;

    public SceneObject? FXSource;

    public SceneObject? comboSource;

    public SceneObject? musicSource;

    public SceneObject? projectSystems;

    public GameStartPoint? gameStartPoint;

    private LoadingSceneProgressor progressor =>
        Singleton<LoadingSceneProgressor>.Instance ?? throw new InvalidOperationException("LoadingSceneProgressor is not registered.");

    protected override void OnCreated() => Engine.Tasks.Run(RunSequence, "InitializationSequence");

    private async Task RunSequence()
    {
        var view = FindProgressView();
        // Subscribed before the first step so that the view receives every later value; without a
        // view the start-up still runs.
        if (view is not null)
            progressor.OnProgressChanged.Add(view.SetProgress);

        var debug = Require(DebugSystem.Instance, nameof(DebugSystem));
        if (debug.Enabled)
        {
            await debug.InitializeAsync();
            progressor.AddProgress(PROGRESS_STEP_ORRERY_COMPONENT);
        }

        var resources = Require(ResourcesSystem.Instance, nameof(ResourcesSystem));
        if (resources.Enabled)
        {
            Check(nameof(ResourcesSystem), debug);
            await resources.InitializeAsync();
            progressor.AddProgress(PROGRESS_STEP_ORRERY_COMPONENT);
        }

        var sound = Require(SoundSystem.Instance, nameof(SoundSystem));
        if (sound.Enabled)
        {
            Check(nameof(SoundSystem), debug);
            await sound.InitializeAsync();
            // The audio objects are switched on only once the sound system has initialised; with
            // that system disabled they are left as they were.
            FXSource?.SetActive(true);
            comboSource?.SetActive(true);
            musicSource?.SetActive(true);
            progressor.AddProgress(PROGRESS_STEP_ORRERY_COMPONENT);
        }

        var events = Require(GlobalEventsSystem.Instance, nameof(GlobalEventsSystem));
        if (events.Enabled)
        {
            Check(nameof(GlobalEventsSystem), debug);
            await events.InitializeAsync();
            progressor.AddProgress(PROGRESS_STEP_ORRERY_COMPONENT);
        }

        var rewards = Require(RewardsSystem.Instance, nameof(RewardsSystem));
        if (rewards.Enabled)
        {
            Check(nameof(RewardsSystem), debug, resources);
            await rewards.InitializeAsync();
            progressor.AddProgress(PROGRESS_STEP_ORRERY_COMPONENT);
        }

        var progress = Require(ProgressSystem.Instance, nameof(ProgressSystem));
        if (progress.Enabled)
        {
            Check(nameof(ProgressSystem), debug, resources, events);
            await progress.InitializeAsync();
            progressor.AddProgress(PROGRESS_STEP_ORRERY_COMPONENT);
        }

        // Sets rather than adds, so the bar stands at 1/3 however many systems were disabled and
        // skipped.
        progressor.SetProgress(PROGRESS_ALL_ORRERY);
        StartRoutine(LetFirstSceneIn());
    }

    private IEnumerator LetFirstSceneIn()
    {
        yield return null;
        if (projectSystems is not null)
        {
            projectSystems.SetActive(true);
            projectSystems.KeepAcrossLoads();
        }

        yield return null;
        progressor.AddProgress(PROGRESS_PROJECT_SYSTEMS);
        var startPoint = gameStartPoint ?? throw new InvalidOperationException("InitializationSequence has no gameStartPoint.");
        startPoint.SceneObject.SetActive(true);

        // Disabling this component ends the wait, and StartScene is then not called.
        while (Enabled)
        {
            var p = startPoint.ProgressLoading;
            // Maps the start point's 0..1 onto the last third: 0.45 gives 0.15 + 0.667 = 0.817.
            progressor.SetProgress(p / PROGRESS_DIVIDERS + 2f / 3f);
            var op = startPoint.LoadingSceneOperation;
            // A null operation means there is no load to judge yet, so polling goes on in the next
            // frame.
            if (op is not null && op.Progress >= FirstSceneReady)
            {
                progressor.SetProgress(1f);
                yield return new WaitSeconds(LetInDelay);
                startPoint.StartScene();
                yield break;
            }

            yield return null;
        }
    }

    /// <summary>
    /// Throws at the first disabled requirement, before the caller initialises its system; the
    /// message names the dependent system, not the disabled one.
    /// </summary>
    private static void Check(string nameSystem, params Behaviour[] required)
    {
        foreach (var system in required)
        {
            if (!system.Enabled)
                Error(nameSystem);
        }
    }

    private static void Error(string nameSystem) =>
        throw new InvalidOperationException(nameSystem + " - Выключены необходимые модули для запуска данной системы. Подробнее о связях систем в документации на сайте или в комментарии в инспекторе объекта Orrery.");

    private static TSystem Require<TSystem>(TSystem? system, string name)
        where TSystem : class =>
        system ?? throw new InvalidOperationException($"{name} is not registered; the initialisation scene must hold all six framework systems.");

    /// <summary>
    /// Searches every loaded scene, since the view belongs to the loading screen and not to this
    /// object, and returns the first match in index order, or null.
    /// </summary>
    private LoadingSceneProgressTarget? FindProgressView()
    {
        var scenes = Engine.Scenes;
        for (var s = 0; s < scenes.LoadedCount; s++)
        {
            var scene = scenes.GetLoaded(s);
            for (var i = 0; i < scene.RootCount; i++)
            {
                var found = scene.GetRoot(i).GetComponentInChildren<LoadingSceneProgressTarget>();
                if (found is not null)
                    return found;
            }
        }

        return null;
    }
}
