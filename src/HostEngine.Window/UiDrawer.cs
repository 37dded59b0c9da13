using System.Globalization;
using System.Text;
using HostEngine.Core;
using HostEngine.Ui;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// Draws the UI model on top of the scene: images as rectangles in their colour, labels as
/// centred text, progress bars as a back and a fill (with the number when asked). Every colour
/// is faded by the element's group opacity.
/// </summary>
internal sealed class UiDrawer
{
    private readonly Dictionary<UiLabel, (string Source, string Shown)> _plainText = new();
    private readonly Dictionary<UiProgressBar, (int Value, string Text)> _numbers = new();
    private readonly StringBuilder _scratch = new();

    public void Draw(List<UiElement> elements, int screenWidth, int screenHeight)
    {
        var scale = UiLayout.Scale(screenHeight);
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            var alpha = e.GroupAlpha;
            if (alpha <= 0f)
                continue;
            var rect = UiLayout.Place(e, screenWidth, screenHeight);
            switch (e)
            {
                case UiImage image:
                    Raylib.DrawRectangleRec(rect, ToColor(image.Color, alpha));
                    break;
                case UiProgressBar bar:
                    DrawBar(bar, rect, alpha, scale);
                    break;
                case UiLabel label:
                    DrawCentredText(PlainText(label), rect, label.FontSize * scale, ToColor(label.Color, alpha));
                    break;
            }
        }
    }

    public static Color ToColor(UiColor c, float alpha = 1f) =>
        new(ShapeDrawer.Channel(c.R), ShapeDrawer.Channel(c.G), ShapeDrawer.Channel(c.B), ShapeDrawer.Channel(c.A * alpha));

    private void DrawBar(UiProgressBar bar, Rectangle rect, float alpha, float scale)
    {
        Raylib.DrawRectangleRec(rect, ToColor(bar.BackColor, alpha));
        var fill = rect with { Width = rect.Width * bar.Fill };
        if (fill.Width > 0f)
            Raylib.DrawRectangleRec(fill, ToColor(bar.FillColor, alpha));
        if (bar.ShowNumber)
            DrawCentredText(NumberText(bar), rect, MathF.Max(10f, rect.Height * 0.8f), ToColor(UiColor.White, alpha));
    }

    private static void DrawCentredText(string text, Rectangle rect, float fontSize, Color color)
    {
        if (text.Length == 0)
            return;
        var size = Math.Max(1, (int)MathF.Round(fontSize));
        var width = Raylib.MeasureText(text, size);
        var x = rect.X + (rect.Width - width) / 2f;
        var y = rect.Y + (rect.Height - size) / 2f;
        Raylib.DrawText(text, (int)MathF.Round(x), (int)MathF.Round(y), size, color);
    }

    /// <summary>The label's text without its rich-text tags; worked out again only when the text changes.</summary>
    private string PlainText(UiLabel label)
    {
        var source = label.Text;
        if (_plainText.TryGetValue(label, out var cached) && ReferenceEquals(cached.Source, source))
            return cached.Shown;
        var shown = StripTags(source, _scratch);
        _plainText[label] = (source, shown);
        return shown;
    }

    private string NumberText(UiProgressBar bar)
    {
        var value = (int)MathF.Round(bar.DisplayedValue);
        if (_numbers.TryGetValue(bar, out var cached) && cached.Value == value)
            return cached.Text;
        var text = value.ToString(CultureInfo.InvariantCulture);
        _numbers[bar] = (value, text);
        return text;
    }

    /// <summary>Drops markup such as &lt;b&gt; or &lt;color=#fff&gt;; a lone '&lt;' with no closing '&gt;' stays as text.</summary>
    internal static string StripTags(string text, StringBuilder scratch)
    {
        if (text.IndexOf('<', StringComparison.Ordinal) < 0)
            return text;
        scratch.Clear();
        for (var i = 0; i < text.Length; i++)
        {
            var close = text[i] == '<' ? text.IndexOf('>', i + 1) : -1;
            if (close > i)
            {
                i = close;
                continue;
            }

            scratch.Append(text[i]);
        }

        return scratch.ToString();
    }

    /// <summary>Forgets elements that are gone, so the caches do not hold dead objects.</summary>
    public void Prune()
    {
        foreach (var label in _plainText.Keys)
        {
            if (!Alive.Is(label))
                _plainText.Remove(label);
        }

        foreach (var bar in _numbers.Keys)
        {
            if (!Alive.Is(bar))
                _numbers.Remove(bar);
        }
    }
}
