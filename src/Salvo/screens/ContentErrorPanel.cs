using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Ui;

namespace Salvo.Screens;

/// <summary>
/// The on-screen report of a content file that failed to load while the game was watching its
/// content: which file, object and field, and why, on a plate above everything else. Built in code
/// (it must show whatever state the content files are in) and kept across scene loads; it lets
/// presses through, so the level that goes on running can still be played.
/// </summary>
internal sealed class ContentErrorPanel
{
    /// <summary>Above every panel of the game's own.</summary>
    public const int Order = 10000;

    private const float WidestWidth = 900f;
    private const float LineHeight = 34f;
    private const float TitleHeight = 52f;
    private const float Padding = 18f;
    private const int CharactersPerWidestLine = 64;

    private static readonly UiColor PlateColor = new(0.30f, 0.04f, 0.05f, 0.92f);
    private static readonly UiColor TitleColor = new(1f, 0.86f, 0.36f);
    private static readonly UiColor LineColor = new(1f, 1f, 1f);

    private readonly SceneObject _root;
    private readonly UiImage _plate;
    private readonly List<UiLabel> _lines = new();
    private ContentException? _shown;
    private float _width;

    public ContentErrorPanel(SceneObject owner)
    {
        _root = new SceneObject(owner.Engine, "Content error");
        _root.Transform.SetParent(owner.Transform, keepWorldPose: false);
        _root.SetActive(false);
        _plate = _root.AddComponent<UiImage>();
        _plate.Anchor = new Vector2(0.5f, 1f);
        _plate.Color = PlateColor;
        _plate.Roundness = 0.08f;
        _plate.Shadow = true;
        _plate.RaycastTarget = false;
        _plate.Order = Order;

        // Over everything by design: the game goes on beneath it.
        _root.AddComponent<UiBackdrop>();
    }

    public bool IsShown => _root.ActiveSelf;

    /// <summary>The lines shown, the title first.</summary>
    public IReadOnlyList<string> Text
    {
        get
        {
            var text = new List<string>(_lines.Count);
            foreach (var line in _lines)
                text.Add(line.Text);
            return text;
        }
    }

    /// <summary>Lays the report out again when the screen's width no longer suits it (a window resized or turned).</summary>
    public void KeepFitted()
    {
        if (IsShown && _shown is not null && WidthFor(_root.Engine.Screen) != _width)
            Show(_shown);
    }

    public void Show(ContentException error)
    {
        _shown = error;
        _width = WidthFor(_root.Engine.Screen);
        var width = _width;
        var perLine = Math.Max(16, (int)(CharactersPerWidestLine * (width - 2 * Padding) / (WidestWidth - 2 * Padding)));
        var lines = new List<string> { "Content error: the level keeps running as it was" };
        lines.Add("File: " + (error.File.Length > 0 ? error.File : "(the content folder)"));
        if (!string.IsNullOrEmpty(error.ObjectName))
            lines.Add("Object: " + error.ObjectName);
        if (!string.IsNullOrEmpty(error.Field))
            lines.Add("Field: " + error.Field);
        lines.AddRange(TextWrap.Lines(error.Problem, perLine));
        lines.Add("Fix the file and save it: the level is built again.");

        foreach (var old in _lines)
            SceneObject.DestroyNow(old.SceneObject);
        _lines.Clear();
        var height = 2 * Padding + TitleHeight + (lines.Count - 1) * LineHeight;
        _plate.Size = new Vector2(width, height);
        _plate.AnchoredPosition = new Vector2(0f, -(120f + height / 2f));
        for (var i = 0; i < lines.Count; i++)
        {
            var obj = new SceneObject(_root.Engine, i == 0 ? "Content error title" : $"Content error line {i}");
            obj.Transform.SetParent(_root.Transform, keepWorldPose: false);
            var label = obj.AddComponent<UiLabel>();
            var title = i == 0;
            label.Order = Order;
            label.Anchor = new Vector2(0.5f, 1f);
            var top = title ? Padding : Padding + TitleHeight + (i - 1) * LineHeight;
            var rowHeight = title ? TitleHeight : LineHeight;
            label.AnchoredPosition = new Vector2(0f, -(top + rowHeight / 2f));
            label.Size = new Vector2(width - 2 * Padding, rowHeight);
            label.FontSize = title ? 34f : 26f;
            label.Bold = title;
            label.Alignment = title ? TextAlignment.Center : TextAlignment.Left;
            label.Color = title ? TitleColor : LineColor;
            label.Text = lines[i];
            _lines.Add(label);
        }

        _root.SetActive(true);
    }

    public void Hide() => _root.SetActive(false);

    // As wide as it was made for, or the safe area less a little on a narrower screen.
    private static float WidthFor(ScreenInfo screen) =>
        MathF.Floor(Math.Min(WidestWidth, UiCanvas.SafeSize(screen.Width, screen.Height).X - 16f));
}
