using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Tweens;

namespace HostEngine.Ui;

/// <summary>
/// A progress bar: a numeric value between <see cref="Min"/> and <see cref="Max"/> shown as a
/// fill and, optionally, as a number. Setting the value animates the display toward it.
/// </summary>
public sealed class UiProgressBar : UiElement
{
    [Authored]
    public float Min;

    [Authored]
    public float Max = 100f;

    [Authored]
    public float AnimationDuration = 0.3f;

    [Authored]
    public bool ShowNumber = true;

    [Authored]
    public UiColor FillColor = new(1f, 0.8f, 0.2f);

    [Authored]
    public UiColor BackColor = new(0f, 0f, 0f, 0.5f);

    /// <summary>The value last set.</summary>
    public float Value { get; private set; }

    /// <summary>What the bar shows now; follows <see cref="Value"/> over the animation.</summary>
    public float DisplayedValue { get; private set; }

    private Tween? _animation;

    public void SetValue(float value)
    {
        Value = value;
        _animation?.Kill();
        _animation = Engine.Tweens.To(() => DisplayedValue, v => DisplayedValue = v, value, AnimationDuration);
    }

    public void SetValueImmediate(float value)
    {
        _animation?.Kill();
        _animation = null;
        Value = value;
        DisplayedValue = value;
    }

    /// <summary>How full the bar is, 0..1.</summary>
    public float Fill => Max > Min ? Math.Clamp((DisplayedValue - Min) / (Max - Min), 0f, 1f) : 0f;
}
