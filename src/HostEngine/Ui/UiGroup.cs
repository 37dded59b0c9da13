using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Tweens;

namespace HostEngine.Ui;

/// <summary>One opacity for every UI element on this object and below it.</summary>
public sealed class UiGroup : Behaviour
{
    [Authored]
    public float Alpha = 1f;

    /// <summary>A fade of <see cref="Alpha"/>, not yet running: append it to a sequence.</summary>
    public Tween MakeFade(float to, float duration) =>
        TweenRunner.Make(() => Alpha, a => Alpha = a, to, duration);
}
