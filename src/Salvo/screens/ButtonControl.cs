using HostEngine.Core;
using HostEngine.Ui;

namespace Salvo.Screens;

/// <summary>
/// A control that acts when the <see cref="UiButton"/> beside it is pressed: it finds the button
/// when it is made and lets go of it when it goes.
/// </summary>
public abstract class ButtonControl : Behaviour
{
    protected UiButton? Button { get; private set; }

    protected override void OnCreated()
    {
        Button = GetComponent<UiButton>();
        if (Button is null)
        {
            OnNoButton();
            return;
        }

        Button.Clicked += OnClicked;
        OnButtonFound();
    }

    protected override void OnDestroyed()
    {
        if (Button is not null)
            Button.Clicked -= OnClicked;
    }

    protected abstract void OnClicked();

    /// <summary>Called once the button is wired, so a control can show its state on it.</summary>
    protected virtual void OnButtonFound()
    {
    }

    protected virtual void OnNoButton()
    {
    }
}
