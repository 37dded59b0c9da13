/*
 * Holds one value that AddProgress, SetProgress and Initialize all write through the Progress
 * setter, which clamps it and then calls the listeners.
 */
using Orrery.Miscellaneous;

namespace Orrery.Systems.LoadersScenes;

/// <summary>The loading bar's value, clamped to 0..1; every change is told to the listeners.</summary>
public sealed class LoadingSceneProgressor : Singleton<LoadingSceneProgressor>
{
    public readonly CallbackList<float> OnProgressChanged = new();

    private float progress;

    private float Progress
    {
        get => progress;
        set
        {
            progress = Math.Clamp(value, 0f, 1f);
            // Listeners get the clamped value, even when it has not changed: adding 0.2 at 0.9
            // stores and reports 1.
            if (!OnProgressChanged.IsEmpty)
                OnProgressChanged.Invoke(progress);
        }
    }

    public override void Initialize() => Progress = 0f;

    public void AddProgress(float value) => Progress = progress + value;

    public void SetProgress(float value) => Progress = value;

    public float GetProgress() => progress;

    protected override void OnDestroyed() => OnProgressChanged.Clear();
}
