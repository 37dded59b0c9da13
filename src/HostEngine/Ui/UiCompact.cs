using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;

namespace HostEngine.Ui;

/// <summary>
/// Where the UI elements on this object go on a compact canvas (see <see cref="UiCanvas.IsCompact(int, int)"/>):
/// a phone held upright, a 4:3 or square window. There the element is anchored, placed and sized
/// by these instead of its own; a zero <see cref="Size"/> keeps its own size and a zero
/// <see cref="FontSize"/> its own text size. Put it after the element on the object.
/// </summary>
public sealed class UiCompact : Behaviour
{
    [Authored]
    public Vector2 Anchor = new(0.5f, 0.5f);

    [Authored]
    public Vector2 AnchoredPosition;

    [Authored]
    public Vector2 Size;

    [Authored]
    public float FontSize;

    protected internal override void OnCreated()
    {
        var elements = new List<UiElement>();
        SceneObject.GetComponents(elements);
        foreach (var element in elements)
            element.Compact = this;
    }

    protected internal override void OnDestroyed()
    {
        var elements = new List<UiElement>();
        SceneObject.GetComponents(elements);
        foreach (var element in elements)
        {
            if (ReferenceEquals(element.Compact, this))
                element.Compact = null;
        }
    }
}
