using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Tweens;
using HostEngine.Ui;

/// <summary>
/// A panel of the interface: a title, lines of text stacked under it and one control at the
/// bottom. It is built once in the scene (the plate, the title and the button) and filled in
/// code: <see cref="SetTitle"/>, <see cref="AddLine"/> (as many as needed), <see cref="SetButton"/>,
/// then <see cref="Show"/>, which fades it in. Lines are labels made under the panel, so other
/// screens can add their own (statistics, tips) without touching the panel's content file.
/// </summary>
public sealed class MessagePanel : Behaviour
{
    [Authored]
    private UiLabel? _title = null;

    [Authored]
    private UiButton? _button = null;

    /// <summary>Where the first line sits, in units down from the panel's top edge.</summary>
    [Authored]
    private float _firstLineOffset = 120f;

    [Authored]
    private float _lineHeight = 44f;

    [Authored]
    private float _lineFontSize = 30f;

    [Authored]
    private UiColor _lineColor = new(0.92f, 0.94f, 1f);

    /// <summary>Kept clear under the last line for the control, in units; the panel grows to keep it so.</summary>
    [Authored]
    private float _bottomSpace = 130f;

    [Authored]
    private float _fadeIn = 0.25f;

    private readonly List<UiLabel> _lines = new();
    private Action? _onButton;
    private UiGroup? _group;
    private double _shownAt;
    private float? _authoredHeight;

    /// <summary>The panel is up and its control can be pressed.</summary>
    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>Seconds of game time since the panel was shown.</summary>
    public float ShownFor => IsShown ? (float)(Clock.TimeAsDouble - _shownAt) : 0f;

    public UiButton? Button => _button;

    public IReadOnlyList<UiLabel> Lines => _lines;

    public void SetTitle(string text)
    {
        if (_title is not null)
            _title.Text = text;
    }

    /// <summary>Adds a line of text under the title and the lines before it.</summary>
    public UiLabel AddLine(string text)
    {
        var obj = new SceneObject(Engine, $"Line {_lines.Count + 1}");
        obj.Transform.SetParent(Transform, keepWorldPose: false);
        var line = obj.AddComponent<UiLabel>();
        var plate = GetComponent<UiElement>();
        line.Order = plate?.Order ?? 0;
        line.Anchor = new Vector2(0.5f, 1f);
        line.AnchoredPosition = new Vector2(0f, -(_firstLineOffset + _lines.Count * _lineHeight));
        line.Size = new Vector2((plate?.Size.X ?? 500f) - 40f, _lineHeight);
        line.FontSize = _lineFontSize;
        line.Color = _lineColor;
        line.Text = text;
        _lines.Add(line);
        FitHeight(plate);
        return line;
    }

    public void ClearLines()
    {
        for (var i = 0; i < _lines.Count; i++)
            SceneObject.Destroy(_lines[i].SceneObject);
        _lines.Clear();
        FitHeight(GetComponent<UiElement>());
    }

    /// <summary>Names the control and what it does; the previous action is replaced.</summary>
    public void SetButton(string text, Action onClick)
    {
        _onButton = onClick;
        if (_button is not null)
            _button.Text = text;
    }

    public void Show()
    {
        _shownAt = Clock.TimeAsDouble;
        SceneObject.SetActive(true);
        if (_group is not null && _fadeIn > 0f)
        {
            _group.Alpha = 0f;
            Engine.Tweens.Sequence().Append(_group.MakeFade(1f, _fadeIn));
        }
    }

    public void Hide() => SceneObject.SetActive(false);

    protected override void OnCreated()
    {
        _group = GetComponent<UiGroup>();
        if (_button is not null)
            _button.Clicked += OnButton;
    }

    protected override void OnDestroyed()
    {
        if (_button is not null)
            _button.Clicked -= OnButton;
    }

    private void OnButton() => _onButton?.Invoke();

    // The title is anchored to the top edge and the control to the bottom one, so both follow.
    private void FitHeight(UiElement? plate)
    {
        if (plate is null)
            return;
        _authoredHeight ??= plate.Size.Y;
        var needed = _firstLineOffset + _lines.Count * _lineHeight + _bottomSpace;
        plate.Size = plate.Size with { Y = Math.Max(_authoredHeight.Value, needed) };
    }
}
