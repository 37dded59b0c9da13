using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;

namespace HostEngine.Ui;

/// <summary>
/// A rectangle of the UI: placed at <see cref="Anchor"/> (0..1 of the screen, from the bottom
/// left) plus <see cref="AnchoredPosition"/> in UI units, <see cref="Size"/> wide and high. Its
/// opacity is multiplied by every <see cref="UiGroup"/> above it.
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
}
