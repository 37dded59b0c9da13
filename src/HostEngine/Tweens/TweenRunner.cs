/*
 * Keeps the tweens in play and advances them once per Update. To and Sequence build a tween and
 * hand it to Play, which lists it. The tween holds its own progress, and Update drops it once
 * completed or killed.
 */
using HostEngine.Core;

namespace HostEngine.Tweens;

/// <summary>Runs every live tween once a frame, on game time unless a tween asks for real time.</summary>
public sealed class TweenRunner
{
    private readonly GameClock _clock;
    private readonly IErrorSink _errors;
    private readonly List<Tween> _running = new();

    internal TweenRunner(GameClock clock, IErrorSink errors)
    {
        _clock = clock;
        _errors = errors;
    }

    public int Count => _running.Count;

    public Tween To(Func<float> getter, Action<float> setter, float end, float duration) =>
        Play(new Tween(getter, setter, end, duration));

    public IntTween To(Func<int> getter, Action<int> setter, int end, float duration) =>
        Play(new IntTween(getter, setter, end, duration));

    /// <summary>A tween that is not yet running: add it to a sequence.</summary>
    public static Tween Make(Func<float> getter, Action<float> setter, float end, float duration) =>
        new(getter, setter, end, duration);

    /// <summary>
    /// Already running when returned: an empty sequence completes at the next Update, so append its
    /// tweens before that.
    /// </summary>
    public TweenSequence Sequence() => Play(new TweenSequence());

    public T Play<T>(T tween) where T : Tween
    {
        _running.Add(tween);
        return tween;
    }

    internal void Update()
    {
        if (_running.Count == 0)
            return;
        // Fixed before the loop, so a tween started by a setter here first advances next frame.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var t = _running[i];
            try
            {
                t.Advance(t.Unscaled ? _clock.UnscaledDeltaTime : _clock.FrameDeltaTime);
            }
            catch (Exception ex)
            {
                // Killed so that the sweep below drops it; otherwise it could throw again every
                // frame.
                t.Kill();
                _errors.ReportError(ex, "a tween");
            }
        }

        _running.RemoveAll(static t => t.IsComplete || t.IsKilled);
    }

    internal void Clear() => _running.Clear();
}
