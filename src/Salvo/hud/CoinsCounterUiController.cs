/*
 * Fills the bar from the stored Coins count on the first frame, then has ResourcesSystem push
 * later amounts to it until this behaviour is destroyed.
 */
using HostEngine.Core;
using HostEngine.Ui;
using Orrery.Systems.Resources;

/// <summary>Shows the coin amount on a progress bar: the stored amount at once, then every change animated.</summary>
public sealed class CoinsCounterUiController : Behaviour
{
    public UiProgressBar? progressBar;

    public void OnCoinsAmountChange(int amount) => progressBar?.SetValue(amount);

    protected override void OnFirstFrame()
    {
        var resources = ResourcesSystem.Instance;
        if (resources is null || progressBar is null)
        {
            Engine.Log.Error($"CoinsCounterUiController on '{SceneObject.Name}' has {(progressBar is null ? "no progress bar" : "no ResourcesSystem")}; the coin bar stays empty.");
            return;
        }

        progressBar.SetValueImmediate(resources.GetResourceCount<Coins>());
        // Pass the method itself, not a lambda, so that OnDestroyed can name the same handler to
        // remove.
        resources.SubscribeResourceChange<Coins>(OnCoinsAmountChange);
    }

    protected override void OnDestroyed()
    {
        // Reached even when OnFirstFrame returned early and subscribed nothing.
        ResourcesSystem.Instance?.UnsubscribeResourceChange<Coins>(OnCoinsAmountChange);
    }
}
