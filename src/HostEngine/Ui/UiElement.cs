using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Tweens;

namespace HostEngine.Ui;

/// <summary>
/// A rectangle of the UI: centred at <see cref="Anchor"/> (0..1 of its parent element's rectangle,
/// or of the screen's safe area, from the bottom left) plus <see cref="AnchoredPosition"/> in UI
/// units, <see cref="Size"/> wide and high (see <see cref="UiCanvas"/>). Its opacity is multiplied
/// by every <see cref="UiGroup"/> above it.
/// </summary>
public abstract class UiElement : Behaviour
{
    [Authored]
    public Vector2 Anchor = new(0.5f, 0.5f);

    [Authored]
    public Vector2 AnchoredPosition;

    [Authored]
    public Vector2 Size = new(100, 100);

    [Authored]
    public int Order;

    /// <summary>Whether a press on this element is caught by it, so that nothing beneath receives it.</summary>
    [Authored]
    public bool RaycastTarget = true;

    /// <summary>Where the element goes on a compact canvas instead, when its object carries one.</summary>
    public UiCompact? Compact { get; internal set; }

    /// <summary>The product of the opacities of the groups on this object and above it.</summary>
    public float GroupAlpha
    {
        get
        {
            var alpha = 1f;
            for (var t = Transform; t is not null; t = t.Parent)
            {
                var g = t.SceneObject.GetComponent<UiGroup>();
                if (g is not null && g.Enabled)
                    alpha *= g.Alpha;
            }

            return alpha;
        }
    }

    /// <summary>Where the element lands on the engine's screen now, in pixels from the bottom left.</summary>
    public UiRect ScreenRect => UiCanvas.Place(this, SceneObject.Graph.Screen);

    /// <summary>A move of <see cref="AnchoredPosition"/>'s x, not yet running; the value is not rounded.</summary>
    public Tween MakeMoveX(float to, float duration) =>
        TweenRunner.Make(() => AnchoredPosition.X, x => AnchoredPosition.X = x, to, duration);

    /// <summary>A move of <see cref="AnchoredPosition"/>'s y, not yet running; the value is not rounded.</summary>
    public Tween MakeMoveY(float to, float duration) =>
        TweenRunner.Make(() => AnchoredPosition.Y, y => AnchoredPosition.Y = y, to, duration);
}
