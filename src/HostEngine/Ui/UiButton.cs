using HostEngine.Content;
using HostEngine.Core;

namespace HostEngine.Ui;

/// <summary>
/// A control with a label: a press that begins and ends on it clicks it. The press never reaches
/// the game behind it. Change <see cref="Text"/> at any time (a toggle shows its state so).
/// </summary>
public class UiButton : UiElement
{
    [Authored]
    public string Text = "";

    [Authored]
    public float FontSize = 32f;

    [Authored]
    public UiColor Color = new(1f, 0.77f, 0.24f);

    [Authored]
    public UiColor TextColor = new(0.1f, 0.1f, 0.14f);

    /// <summary>A button that is not interactable still catches presses but is never clicked.</summary>
    [Authored]
    public bool Interactable = true;

    /// <summary>A press that began on the button is under way (it is drawn pressed in).</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Rises once per click, after <see cref="OnClick"/>.</summary>
    public event Action? Clicked;

    /// <summary>Clicks the button as a finished press on it would.</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return;
        OnClick();
        Clicked?.Invoke();
    }

    protected virtual void OnClick()
    {
    }
}
