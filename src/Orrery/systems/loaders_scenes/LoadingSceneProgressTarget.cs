/*
 * Receives each bar value through SetProgress and, at exactly 1, starts a fade of its UiGroup and
 * a timed task that deactivates the group's object once the fade time is over.
 */
using HostEngine.Core;
using HostEngine.Ui;
using Orrery.Miscellaneous;

namespace Orrery.Systems.LoadersScenes;

/// <summary>The loading screen's view: remembers the bar's value and fades out when it reaches 1.</summary>
public sealed class LoadingSceneProgressTarget : Behaviour
{
    public float durationFade = 0.25f;

    private UiGroup? canvasGroup;

    public float Progress { get; private set; }

    internal void SetProgress(float value)
    {
        Progress = value;
        if (value != 1.0f)
            return;
        if (canvasGroup is not null)
            Engine.Tweens.Sequence().Append(canvasGroup.MakeFade(0f, durationFade));
        Engine.Tasks.Run(HideAfterFade, "LoadingSceneProgressTarget fade");
    }

    protected override void OnCreated()
    {
        canvasGroup = SceneObject.GetComponent<UiGroup>();
        Progress = 0f;
    }

    private async Task HideAfterFade()
    {
        await Engine.Tasks.Delay(durationFade);
        // The group can be absent, or destroyed by the time the delay ends, for instance if its
        // scene was unloaded meanwhile.
        if (Alive.Is(canvasGroup))
            canvasGroup!.SceneObject.SetActive(false);
    }
}
