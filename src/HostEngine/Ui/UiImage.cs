using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Tweens;
using HostEngine.Ui;

namespace HostEngine.Ui;

/// <summary>
/// A picture tinted by its colour, or a plain rectangle in its colour when it has none (or when
/// the picture cannot be read, which the engine's pictures report once).
/// </summary>
public sealed class UiImage : UiElement
{
    [Authored]
    public UiColor Color = UiColor.White;

    /// <summary>Path of a PNG picture in the content (such as "images/Coin.png"), or empty for a plain rectangle.</summary>
    [Authored]
    public string Sprite = "";

    /// <summary>How round the corners of a plain rectangle are: 0 square, 1 fully round ends.</summary>
    [Authored]
    public float Roundness;

    /// <summary>A soft shadow under a plain rectangle, which lifts a plate off the scene behind it.</summary>
    [Authored]
    public bool Shadow;

    /// <summary>The picture <see cref="Sprite"/> names, or null for a plain rectangle.</summary>
    public UiPicture? Picture => Sprite.Length == 0 ? null : SceneObject.Graph.Service<UiSystem>().Pictures.Get(Sprite);

    public Tween MakeFade(float to, float duration) =>
        TweenRunner.Make(() => Color.A, a => Color = Color with { A = a }, to, duration);
}
