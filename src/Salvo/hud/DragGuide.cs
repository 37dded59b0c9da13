using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Ui;

namespace Salvo.Hud;

/// <summary>
/// Shows the drag that steers: a finger's dot that slides along a track again and again, fading
/// in at its start and out at its end, on real time. It sits on the steering hint and is seen
/// whenever the hint is (the hint's group fades it with itself).
/// </summary>
public sealed class DragGuide : Behaviour
{
    [Authored]
    private UiImage? _dot = null;

    /// <summary>How far the dot slides, in units.</summary>
    [Authored]
    [ContentRange(0, 2000)]
    private float _travel = 220f;

    /// <summary>Real seconds of one slide.</summary>
    [Authored]
    [ContentRange(0.1, 10)]
    private float _period = 1.4f;

    private Vector2 _start;
    private float _age;

    /// <summary>Where the dot is along its slide, 0 at the start and 1 at the end.</summary>
    public float Progress { get; private set; }

    protected override void OnCreated()
    {
        if (_dot is null)
        {
            Engine.Log.Error($"DragGuide on '{SceneObject.Name}' has no dot to move; the drag is not shown.");
            return;
        }

        _start = _dot.AnchoredPosition;
    }

    protected override void OnFrame()
    {
        if (_dot is null)
            return;
        _age = (_age + Clock.UnscaledDeltaTime) % _period;
        var t = _age / _period;
        // Eased, as a finger starts and stops.
        Progress = t * t * (3f - 2f * t);
        _dot.AnchoredPosition = _start + new Vector2(_travel * Progress, 0f);
        var fade = MathF.Min(1f, MathF.Min(t, 1f - t) / 0.15f);
        _dot.Color = _dot.Color with { A = fade };
    }
}
