/*
 * Selects the curve that Tween.Evaluate applies to a tween's 0-to-1 progress.
 */
namespace HostEngine.Tweens;

public enum Ease
{
    Linear,
    OutQuad,
    InOutQuad,
}
