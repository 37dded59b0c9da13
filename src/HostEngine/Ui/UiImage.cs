using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Tweens;

namespace HostEngine.Ui;

/// <summary>A picture, or a plain rectangle in its colour when it has none.</summary>
public sealed class UiImage : UiElement
{
    [Authored]
    public UiColor Color = UiColor.White;

    /// <summary>Name of the picture, or empty for a plain rectangle.</summary>
    [Authored]
    public string Sprite = "";

    /// <summary>Whether the image takes pointer and touch hits, blocking what lies beneath.</summary>
    [Authored]
    public bool RaycastTarget = true;

    public Tween MakeFade(float to, float duration) =>
        TweenRunner.Make(() => Color.A, a => Color = Color with { A = a }, to, duration);
}
