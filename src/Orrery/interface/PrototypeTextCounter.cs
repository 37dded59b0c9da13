using System.Collections;
using System.Globalization;
using System.Text;
using HostEngine.Core;
using HostEngine.Tweens;
using HostEngine.Ui;
using Orrery.Systems.Debugging;
using Orrery.Systems.Resources;

namespace Orrery.Interface;

/// <summary>
/// Writes the amount of one resource kind into the rich-text label beside it, between a prefix
/// and a suffix, and follows its changes: a change counts through the whole numbers in between
/// over <see cref="durationAnimate"/> seconds, except the first, which is shown at once. While the
/// counter's object is inactive, changes are dropped; it catches up, at once, when enabled again.
/// </summary>
public sealed class PrototypeTextCounter : Behaviour
{
    public ResourceKindRef resourceType = new(typeof(Resource));
    public bool animateTextChanges = true;
    public float durationAnimate = 0.25f;
    public string prefix = "";
    public string suffix = "";

    private bool isSubscribed;
    private int currentCount;
    private bool isFirstTextChange = true;
    private readonly StringBuilder stringBuilder = new();
    private IntTween? animation;
    private int animationNumber;

    /// <summary>The label on the same object, looked up on every use.</summary>
    public UiLabel? Label => GetComponent<UiLabel>();

    /// <summary>The number shown now; an animated change moves it.</summary>
    public int CurrentCount => currentCount;

    /// <summary>The change callback: shows <paramref name="count"/>, animated or at once.</summary>
    public void UpdateText(int count)
    {
        if (!SceneObject.ActiveInHierarchy)
            return;
        if (animateTextChanges && !isFirstTextChange)
        {
            // A newer change takes over from where the number stands; the overtaken tween and
            // refresh end, or the refresh would wait for its own target for ever.
            EndAnimation();
            animation = Engine.Tweens.To(() => currentCount, value => currentCount = value, count, durationAnimate);
            StartRoutine(UpdateTextAnimation(count));
            return;
        }

        if (animateTextChanges)
            isFirstTextChange = false;
        InstantUpdate(count);
    }

    public void InstantUpdate(int count)
    {
        EndAnimation();
        currentCount = count;
        Compose(count);
    }

    /// <summary>
    /// Refreshes the label every frame until the shown number reaches <paramref name="count"/>, or
    /// until a newer change or an instant update takes over.
    /// </summary>
    public IEnumerator UpdateTextAnimation(int count)
    {
        var number = animationNumber;
        while (true)
        {
            if (!Enabled || number != animationNumber)
                yield break;
            Compose(currentCount);
            if (currentCount == count)
                yield break;
            yield return null;
        }
    }

    protected override void OnFirstFrame()
    {
        var resources = Resources();
        if (resources is null)
            return;
        resources.SubscribeResourceChange(resourceType, UpdateText);
        isSubscribed = true;
        UpdateText(resources.GetResourceCount(resourceType));
    }

    protected override void OnEnabled()
    {
        if (!isSubscribed || Resources() is not { } resources)
            return;
        var animate = animateTextChanges;
        animateTextChanges = false;
        try
        {
            UpdateText(resources.GetResourceCount(resourceType));
        }
        finally
        {
            animateTextChanges = animate;
        }
    }

    protected override void OnDestroyed()
    {
        if (isSubscribed && ResourcesSystem.Instance is { } resources)
            resources.UnsubscribeResourceChange(resourceType, UpdateText);
        isSubscribed = false;
    }

    private void EndAnimation()
    {
        animation?.Kill();
        animation = null;
        animationNumber++;
    }

    private void Compose(int count)
    {
        // ASCII digits and a hyphen-minus whatever the culture: a label is no place for a
        // culture's minus sign or direction marks.
        stringBuilder.Clear();
        stringBuilder.Append(prefix).Append(CultureInfo.InvariantCulture, $"{count}").Append(suffix);
        var label = Label;
        if (label is not null)
            label.SetText(stringBuilder);
    }

    private ResourcesSystem? Resources()
    {
        var resources = ResourcesSystem.Instance;
        if (resources is null)
            DebugSystem.LogError($"[PrototypeTextCounter] - '{SceneObject.Name}' finds no ResourcesSystem; its amount is not shown.");
        return resources;
    }
}
