using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Ui;
using Salvo.Levels;
using Salvo.Progress;
using Salvo.Screens;

namespace Salvo.Hud;

/// <summary>
/// The stars of a cleared level on its level-complete panel: a row of three star shapes, the
/// earned ones filling in one after another with a short pop, and a line that says the count
/// and the level's best in words. The pops run on real time, so the last kill's slow motion
/// does not drag them out.
/// </summary>
public sealed class LevelStarsView : Behaviour
{
    [Authored]
    private LevelStarsRecorder? _recorder = null;

    [Authored]
    private LevelEndPanels? _panels = null;

    [Authored]
    private float _starSize = 64f;

    [Authored]
    private float _starSpacing = 84f;

    /// <summary>Real seconds from the panel showing to the first star, and between stars.</summary>
    [Authored]
    private float _firstDelay = 0.35f;

    [Authored]
    private float _step = 0.35f;

    [Authored]
    private float _popSeconds = 0.25f;

    [Authored]
    private float _popScale = 1.4f;

    [Authored]
    private UiColor _filledColor = new(1f, 0.77f, 0.24f);

    [Authored]
    private UiColor _emptyColor = new(0.32f, 0.36f, 0.46f);

    private readonly UiImage?[] _stars = new UiImage?[BestStars.Most];
    private double _shownAt;
    private int _earned;
    private bool _animating;

    /// <summary>The star shapes while the panel shows them; none before.</summary>
    public IReadOnlyList<UiImage?> Stars => _stars;

    /// <summary>How many of the stars are filled by now.</summary>
    public int Filled { get; private set; }

    /// <summary>The line that says the stars in words, or null before it is shown.</summary>
    public UiLabel? CountLine { get; private set; }

    /// <summary>The line with the level's star goals, or null before it is shown.</summary>
    public UiLabel? GoalsLine { get; private set; }

    protected override void OnFirstFrame()
    {
        if (_recorder is null || _panels is null)
        {
            Engine.Log.Error($"LevelStarsView on '{SceneObject.Name}' needs the stars recorder and the level-end panels; no stars are shown.");
            return;
        }

        _panels.CompletePanelFilled += OnPanelFilled;
    }

    protected override void OnDestroyed()
    {
        if (_panels is not null)
            _panels.CompletePanelFilled -= OnPanelFilled;
        _panels = null;
    }

    protected override void OnFrame()
    {
        if (!_animating)
            return;
        var t = (float)(Clock.RealTimeAsDouble - _shownAt);
        var filled = 0;
        for (var i = 0; i < _earned; i++)
        {
            var star = _stars[i];
            var from = _firstDelay + i * _step;
            if (star is null || t < from)
                break;
            filled++;
            star.Color = _filledColor;
            var k = _popSeconds > 0f ? (t - from) / _popSeconds : 1f;
            var scale = k < 1f ? 1f + (_popScale - 1f) * MathF.Sin(MathF.PI * k) : 1f;
            star.Size = new Vector2(_starSize * scale, _starSize * scale);
        }

        Filled = filled;
        if (t >= _firstDelay + (_earned - 1) * _step + _popSeconds)
            _animating = false;
    }

    // Heard while the panel is filled, before it shows: the recorder has given the stars by
    // then, as it hears the level's end from the scene's start on.
    private void OnPanelFilled(MessagePanel panel)
    {
        if (!Alive.Is(_recorder) || _recorder!.Earned <= 0)
            return;
        _earned = _recorder.Earned;

        // Two empty lines make room for the row, so the panel grows to fit it as for any line.
        var row = panel.AddLine("");
        panel.AddLine("");
        for (var i = 0; i < _stars.Length; i++)
        {
            var obj = new SceneObject(Engine, $"Star {i + 1}");
            obj.Transform.SetParent(row.Transform, keepWorldPose: false);
            var star = obj.AddComponent<UiImage>();
            star.Sprite = LevelStars.Picture;
            star.Order = row.Order;
            star.RaycastTarget = false;
            star.Anchor = new Vector2(0.5f, 0f);
            star.AnchoredPosition = new Vector2((i - 1) * _starSpacing, 0f);
            star.Size = new Vector2(_starSize, _starSize);
            star.Color = _emptyColor;
            _stars[i] = star;
        }

        var best = _recorder.Best.Of(_recorder.LevelIndex);
        CountLine = panel.AddLine($"{LevelStars.InWords(_earned)} with {LevelGoals.Rockets(_recorder.RocketsFired)}   Best: {LevelStars.InWords(best)}");
        if (_recorder.Goals is { } goals)
            GoalsLine = panel.AddLine(goals.Text);
        Filled = 0;
        _shownAt = Clock.RealTimeAsDouble;
        _animating = true;
    }
}
