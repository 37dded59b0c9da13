using System.Globalization;
using System.Text;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Tweens;

namespace HostEngine.Ui;

/// <summary>
/// A progress bar: a numeric value between <see cref="Min"/> and <see cref="Max"/> shown as a
/// fill and, optionally, as a number: drawn on the bar itself (<see cref="ShowNumber"/>) and/or
/// written into another label (<see cref="NumberLabel"/>). Setting the value animates the display
/// toward it; setting it at once skips the animation.
/// </summary>
public sealed class UiProgressBar : UiElement
{
    private readonly StringBuilder _number = new();
    private int _shownNumber = int.MinValue;
    private Tween? _animation;

    [Authored]
    public float Min;

    [Authored]
    public float Max = 100f;

    [Authored]
    public float AnimationDuration = 0.3f;

    [Authored]
    public bool ShowNumber = true;

    [Authored]
    public UiNumberFormat NumberFormat = UiNumberFormat.Value;

    /// <summary>A label that shows the number too, or none.</summary>
    [Authored]
    public UiLabel? NumberLabel;

    [Authored]
    public UiColor FillColor = new(1f, 0.8f, 0.2f);

    [Authored]
    public UiColor BackColor = new(0f, 0f, 0f, 0.5f);

    public UiProgressBar()
    {
        RaycastTarget = false;
    }

    /// <summary>The value last set.</summary>
    public float Value { get; private set; }

    /// <summary>What the bar shows now; follows <see cref="Value"/> over the animation.</summary>
    public float DisplayedValue { get; private set; }

    /// <summary>How full the bar is, 0..1.</summary>
    public float Fill => Max > Min ? Math.Clamp((DisplayedValue - Min) / (Max - Min), 0f, 1f) : 0f;

    /// <summary>The number as the bar shows it (a whole value, or a whole percentage of the fill).</summary>
    public int DisplayedNumber => NumberFormat == UiNumberFormat.Percent
        ? (int)MathF.Floor(Fill * 100f + 1e-3f)
        : (int)MathF.Round(DisplayedValue, MidpointRounding.AwayFromZero);

    public void SetValue(float value)
    {
        Value = value;
        _animation?.Kill();
        if (AnimationDuration <= 0f)
        {
            Show(value);
            return;
        }

        _animation = SceneObject.Graph.Service<TweenRunner>().To(() => DisplayedValue, Show, value, AnimationDuration);
    }

    public void SetValueImmediate(float value)
    {
        _animation?.Kill();
        _animation = null;
        Value = value;
        Show(value);
    }

    protected internal override void OnCreated() => WriteNumber();

    private void Show(float value)
    {
        DisplayedValue = value;
        WriteNumber();
    }

    private void WriteNumber()
    {
        if (NumberLabel is null || !Alive.Is(NumberLabel))
            return;
        var n = DisplayedNumber;
        if (n == _shownNumber)
            return;
        _shownNumber = n;
        _number.Clear().Append(CultureInfo.InvariantCulture, $"{n}");
        if (NumberFormat == UiNumberFormat.Percent)
            _number.Append('%');
        NumberLabel.SetText(_number);
    }
}
