

namespace HostEngine.Tweens;

/// <summary>
/// What a tween does when its maker sets nothing: it eases out (quadratic: quick at first,
/// settling gently) and runs on game time, so a paused game pauses its tweens. Every tween starts
/// from these; a caller that wants otherwise sets <see cref="Tween.Ease"/> or <see cref="Tween.Unscaled"/>.
/// </summary>
public static class TweenDefaults
{
    public const Ease Ease = HostEngine.Tweens.Ease.OutQuad;

    public const bool Unscaled = false;
}
