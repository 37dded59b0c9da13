using System.Numerics;
using HostEngine.Core;
using HostEngine.Input;
using HostEngine.Logging;

namespace HostEngine.Ui;

/// <summary>
/// The engine's UI service. It follows UI elements through their lifecycle to know which can be
/// hit, routes the primary pointer to buttons before the game sees it, and holds the pictures.
/// A press lands on the topmost element under the pointer that is a hit target (highest order,
/// then the one enabled last); if that element is a button, the button is clicked when the press
/// ends over it again. A press on any hit target, button or not, is kept from the game.
/// </summary>
public sealed class UiSystem : IComponentWatcher, IPointerRouter
{
    private readonly IErrorSink _errors;
    private readonly ScreenInfo _screen;
    private readonly List<UiElement> _elements = new();
    private UiButton? _pressed;

    internal UiSystem(Log log, IErrorSink errors, ScreenInfo screen, string? contentRoot)
    {
        _errors = errors;
        _screen = screen;
        Pictures = new UiPictures(log, contentRoot);
    }

    public UiPictures Pictures { get; }

    /// <summary>The topmost hit target under <paramref name="pointer"/>, or null.</summary>
    public UiElement? HitTest(Vector2 pointer)
    {
        UiElement? best = null;
        for (var i = 0; i < _elements.Count; i++)
        {
            var e = _elements[i];
            if (!e.RaycastTarget || !e.IsActiveAndEnabled || (best is not null && e.Order < best.Order))
                continue;
            if (e.GroupAlpha <= 0.01f || !UiCanvas.Place(e, _screen).Contains(pointer))
                continue;
            best = e;
        }

        return best;
    }

    public bool ClaimPress(Vector2 pointer)
    {
        var hit = HitTest(pointer);
        if (hit is null)
            return false;
        _pressed = hit as UiButton is { Interactable: true } button ? button : null;
        if (_pressed is not null)
            _pressed.IsPressed = true;
        return true;
    }

    public void ReleasePress(Vector2 pointer)
    {
        var button = _pressed;
        _pressed = null;
        if (button is not null)
            button.IsPressed = false;
        if (button is null || !button.IsActiveAndEnabled || !ReferenceEquals(HitTest(pointer), button))
            return;
        try
        {
            button.Click();
        }
        catch (Exception ex)
        {
            _errors.ReportError(ex, $"a click on '{button.SceneObject.Name}'");
        }
    }

    void IComponentWatcher.OnComponentEnabled(Component component)
    {
        if (component is UiElement e)
        {
            _elements.Remove(e);
            _elements.Add(e);
        }
    }

    void IComponentWatcher.OnComponentDisabled(Component component)
    {
        if (component is UiElement e)
            _elements.Remove(e);
        ForgetPress(component);
    }

    void IComponentWatcher.OnComponentDestroyed(Component component)
    {
        if (component is UiElement e)
            _elements.Remove(e);
        ForgetPress(component);
    }

    private void ForgetPress(Component component)
    {
        if (_pressed is null || !ReferenceEquals(component, _pressed))
            return;
        _pressed.IsPressed = false;
        _pressed = null;
    }

    void IComponentWatcher.OnHierarchyChanged(SceneObject root)
    {
    }
}
