using System.Globalization;
using HostEngine.Ui;

namespace Salvo.Screens;

/// <summary>
/// The "&lt;", "n / m" and "&gt;" of a screen that shows its things a page at a time (the level
/// map, the shop): shown only while there is more than one page, each arrow greyed at its end.
/// </summary>
internal sealed class PageControls
{
    private readonly UiButton? _previous;
    private readonly UiButton? _next;
    private readonly UiLabel? _label;

    public PageControls(UiButton? previous, UiButton? next, UiLabel? label)
    {
        _previous = previous;
        _next = next;
        _label = label;
    }

    /// <summary>Shows the controls for <paramref name="page"/> of <paramref name="count"/>; returns the page kept in range.</summary>
    public int Show(int page, int count)
    {
        page = Math.Clamp(page, 0, Math.Max(0, count - 1));
        var several = count > 1;
        if (_previous is not null)
        {
            _previous.SceneObject.SetActive(several);
            _previous.Interactable = page > 0;
        }

        if (_next is not null)
        {
            _next.SceneObject.SetActive(several);
            _next.Interactable = page < count - 1;
        }

        if (_label is not null)
            _label.Text = several ? string.Create(CultureInfo.InvariantCulture, $"{page + 1} / {count}") : "";
        return page;
    }
}
