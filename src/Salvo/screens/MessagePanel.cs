using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Tweens;
using HostEngine.Ui;

namespace Salvo.Screens;

/// <summary>
/// A panel of the interface: a title, lines of text stacked under it and one or two controls at
/// the bottom. It is built once in the scene (the plate, the title and the buttons) and filled in
/// code: <see cref="SetTitle"/>, <see cref="AddLine"/> (as many as needed), <see cref="SetButton"/>
/// and, for a second way on, <see cref="SetSecondButton"/>, then <see cref="Show"/>, which fades it
/// in. With two controls the main one sits on the right and the second on the left. Lines are labels made under the panel, so other
/// screens can add their own (statistics, tips) without touching the panel's content file.
/// </summary>
public sealed class MessagePanel : Behaviour
{
    [Authored]
    private UiLabel? _title = null;

    [Authored]
    private UiButton? _button = null;

    /// <summary>The second control, left of the main one; hidden while the panel offers one way on.</summary>
    [Authored]
    private UiButton? _secondButton = null;

    /// <summary>How far each control sits from the middle when there are two, in units.</summary>
    [Authored]
    private float _buttonSpread = 140f;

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

    /// <summary>
    /// Pieces of the screen behind the panel (a HUD's side controls) that are put away, all of
    /// them, while the panel is up and would lie over any: on a narrow screen it spans them, on a
    /// wide one not.
    /// </summary>
    [Authored]
    private List<SceneObject?> _clearOf = new();

    private readonly List<UiLabel> _lines = new();
    private readonly List<SceneObject> _putAway = new();
    private Action? _onButton;
    private Action? _onSecondButton;
    private UiGroup? _group;
    private double _shownAt;
    private float? _authoredHeight;

    /// <summary>The panel is up and its control can be pressed.</summary>
    public bool IsShown => SceneObject.ActiveSelf;

    /// <summary>Seconds of game time since the panel was shown.</summary>
    public float ShownFor => IsShown ? (float)(Clock.TimeAsDouble - _shownAt) : 0f;

    public UiButton? Button => _button;

    /// <summary>The second control while the panel offers it, or null.</summary>
    public UiButton? SecondButton => _onSecondButton is not null ? _secondButton : null;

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

    /// <summary>Offers a second control beside the main one; null takes it away.</summary>
    public void SetSecondButton(string? text, Action? onClick)
    {
        _onSecondButton = text is null ? null : onClick;
        if (_secondButton is not null && text is not null)
            _secondButton.Text = text;
        PlaceButtons();
    }

    private void PlaceButtons()
    {
        var two = _onSecondButton is not null && _secondButton is not null;
        _secondButton?.SceneObject.SetActive(two);
        if (_button is not null)
            _button.AnchoredPosition = _button.AnchoredPosition with { X = two ? _buttonSpread : 0f };
        if (two)
            _secondButton!.AnchoredPosition = _secondButton.AnchoredPosition with { X = -_buttonSpread };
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

    public void Hide()
    {
        SceneObject.SetActive(false);
        BringBack();
    }

    protected override void OnFrame() => ClearTheWay();

    protected override void OnDisabled() => BringBack();

    protected override void OnCreated()
    {
        _group = GetComponent<UiGroup>();
        if (_button is not null)
            _button.Clicked += OnButton;
        if (_secondButton is not null)
            _secondButton.Clicked += OnSecondButton;
        PlaceButtons();
    }

    protected override void OnDestroyed()
    {
        if (_button is not null)
            _button.Clicked -= OnButton;
        if (_secondButton is not null)
            _secondButton.Clicked -= OnSecondButton;
    }

    // Looked at every frame the panel is up, so a window turned or resized under it keeps it clear.
    // The pieces go and come back together: half a row of switches would look like a fault.
    private void ClearTheWay()
    {
        if (GetComponent<UiElement>() is not { } plate)
            return;
        var screen = Engine.Screen;
        var panel = UiCanvas.Place(plate, screen);
        var covered = false;
        for (var i = 0; i < _clearOf.Count && !covered; i++)
        {
            if (_clearOf[i] is { } piece && Alive.Is(piece) && piece.GetComponent<UiElement>() is { } element)
                covered = Overlaps(panel, UiCanvas.Place(element, screen));
        }

        if (!covered)
        {
            BringBack();
            return;
        }

        for (var i = 0; i < _clearOf.Count; i++)
        {
            if (_clearOf[i] is not { } piece || !Alive.Is(piece) || !piece.ActiveSelf)
                continue;
            piece.SetActive(false);
            _putAway.Add(piece);
        }
    }

    private void BringBack()
    {
        foreach (var piece in _putAway)
        {
            if (Alive.Is(piece))
                piece.SetActive(true);
        }

        _putAway.Clear();
    }

    private static bool Overlaps(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    private void OnButton() => _onButton?.Invoke();

    private void OnSecondButton() => _onSecondButton?.Invoke();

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
