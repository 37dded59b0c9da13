/*
 * Paints UI elements in the order of the list given to Draw, so later ones cover earlier ones and
 * any sorting must be done beforehand. Draw skips what is invisible or has no area, then picks a
 * routine by element type. Those routines end in four small primitives (Plain, Rounded, Picture,
 * Glyph), each of which calls raylib and then passes the same arguments to the recorder, if one is
 * set. New drawing should go through them too, or the recorder will miss it. Text is walked twice,
 * first to measure it and then to draw it, and both passes take their steps from Advance.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using HostEngine.Core;
using HostEngine.Ui;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// Draws the UI model on top of the scene: images as their pictures (or plain rectangles in their
/// colour), labels as rich text in the UI's fonts, progress bars as a back and a fill with their
/// number, buttons as a rounded plate with their label. Every colour is faded by the element's
/// group opacity. Text is drawn glyph by glyph straight from the label's buffer, so a frame
/// allocates nothing however often the numbers change.
/// </summary>
internal sealed class UiDrawer : IDisposable
{
    private readonly Engine _engine;
    /// <summary>
    /// Handed in by the caller but released by Dispose, so the fonts must not be used once this
    /// drawer is disposed.
    /// </summary>
    private readonly UiFonts _fonts;
    private readonly UiTextures _textures = new();

    public UiDrawer(Engine engine, UiFonts fonts)
    {
        _engine = engine;
        _fonts = fonts;
    }

    /// <summary>Sees every call drawn while set.</summary>
    public ISceneRecorder? Recorder { get; set; }

    public void Draw(List<UiElement> elements, int screenWidth, int screenHeight)
    {
        // Scales only the shadow offset and the press offset; element sizes already come placed in
        // screen pixels.
        var scale = UiLayout.Scale(screenWidth, screenHeight);
        for (var i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            var alpha = e.GroupAlpha;
            if (alpha <= 0f)
                continue;
            var rect = UiLayout.Place(e, screenWidth, screenHeight);
            if (rect.Width <= 0f || rect.Height <= 0f)
                continue;
            switch (e)
            {
                case UiImage image:
                    DrawImage(image, rect, alpha, scale);
                    break;
                case UiProgressBar bar:
                    DrawBar(bar, rect, alpha);
                    break;
                case UiLabel label:
                    DrawText(label.TextSpan, rect, UiLayout.TextHeight(label, label.FontSize, screenWidth, screenHeight), label.Color, alpha, label.Bold, label.Alignment);
                    break;
                case UiButton button:
                    DrawButton(button, rect, alpha, scale, UiLayout.TextHeight(button, button.FontSize, screenWidth, screenHeight));
                    break;
            }
        }
    }

    /// <summary>
    /// The group opacity multiplies alpha alone. For example, alpha 0.35 in a group at 0.5 gives
    /// 0.175 × 255 = 44.6, stored as 45; values outside 0..1 are clamped.
    /// </summary>
    public static Color ToColor(UiColor c, float alpha = 1f) =>
        new(ShapeDrawer.Channel(c.R), ShapeDrawer.Channel(c.G), ShapeDrawer.Channel(c.B), ShapeDrawer.Channel(c.A * alpha));

    /// <summary>
    /// Unloading goes through the graphics context, so call this while the window is still open.
    /// </summary>
    public void Dispose()
    {
        _textures.Dispose();
        _fonts.Dispose();
    }

    private void DrawImage(UiImage image, Rectangle rect, float alpha, float scale)
    {
        var picture = image.Picture;
        var tint = ToColor(image.Color, alpha);
        if (picture is null)
        {
            // Drawn first so that the plate covers it. The image's own alpha is multiplied in here
            // because DrawShadow knows only its fixed black: group 0.5 and image alpha 0.8 give
            // 0.4.
            if (image.Shadow)
                DrawShadow(rect, Math.Min(1f, image.Roundness), alpha * image.Color.A, scale);
            if (image.Roundness > 0f)
                Rounded(rect, Math.Min(1f, image.Roundness), 12, tint);
            else
                Plain(rect, tint);
            return;
        }

        var texture = _textures.Get(picture);
        // The whole texture is stretched over the rectangle, so its proportions are kept only if
        // the rectangle has the same ones.
        Picture(texture, new Rectangle(0, 0, texture.Width, texture.Height), rect, tint);
    }

    private void DrawBar(UiProgressBar bar, Rectangle rect, float alpha)
    {
        const float round = 1f;
        Rounded(rect, round, 8, ToColor(bar.BackColor, alpha));
        var fill = rect with { Width = rect.Width * bar.Fill };
        // A fill narrower than one pixel is left out: a bar 200 wide at 0.004 would get 0.8 and
        // shows only its back.
        if (fill.Width >= 1f)
            Rounded(fill, round, 8, ToColor(bar.FillColor, alpha));
        if (!bar.ShowNumber)
            return;
        // The number is formatted on the stack, without a string. It must leave one place free for
        // the percent sign.
        Span<char> digits = stackalloc char[16];
        bar.DisplayedNumber.TryFormat(digits, out var n, default, System.Globalization.CultureInfo.InvariantCulture);
        if (bar.NumberFormat == UiNumberFormat.Percent)
            digits[n++] = '%';
        DrawText(digits[..n], rect, MathF.Max(UiLayout.MinimumTextHeight, rect.Height * 0.75f), UiColor.White, alpha, true, TextAlignment.Center);
    }

    private void DrawButton(UiButton button, Rectangle rect, float alpha, float scale, float textHeight)
    {
        // Disabled wins over pressed for the colour. The halved alpha also reaches the shadow
        // below, while the label keeps its full strength.
        var plate = !button.Interactable ? button.Color with { A = button.Color.A * 0.5f }
            : button.IsPressed ? new UiColor(button.Color.R * 0.85f, button.Color.G * 0.85f, button.Color.B * 0.85f, button.Color.A)
            : button.Color;
        // A pressed button sinks 3 of the shadow's 4 units and loses the shadow. The rectangle is
        // a copy, so the label moves with the plate and the caller's value stays put.
        if (button.IsPressed)
            rect.Y += 3f * scale;
        else
            DrawShadow(rect, 0.4f, alpha * plate.A, scale);
        Rounded(rect, 0.4f, 8, ToColor(plate, alpha));
        DrawText(button.Text, rect, textHeight, button.TextColor, alpha, true, TextAlignment.Center);
    }

    private void DrawShadow(Rectangle rect, float roundness, float alpha, float scale)
    {
        var shadow = rect with { Y = rect.Y + 4f * scale };
        Rounded(shadow, roundness, 8, ToColor(new UiColor(0f, 0f, 0f, 0.35f), alpha));
    }

    private void DrawText(ReadOnlySpan<char> text, Rectangle rect, float fontSize, UiColor color, float alpha, bool bold, TextAlignment alignment)
    {
        if (text.IsEmpty || fontSize < 1f)
            return;
        // Must choose fonts and steps exactly as the drawing loop below does, or centred and
        // right-aligned text shifts.
        var width = Measure(text, fontSize, color, bold);

        // Text wider than its place is drawn smaller to fit, down to the least that still reads.
        if (width > rect.Width && fontSize > UiLayout.MinimumTextHeight && width > 0f)
        {
            // Width grows in proportion to font size, so one ratio fits it without measuring
            // again: 300 wide at size 30 in a place 200 wide gives size 20. Where the minimum
            // wins, the text still overflows.
            var fitted = MathF.Max(UiLayout.MinimumTextHeight, fontSize * rect.Width / width);
            width *= fitted / fontSize;
            fontSize = fitted;
        }

        var x = alignment switch
        {
            TextAlignment.Left => rect.X,
            TextAlignment.Right => rect.X + rect.Width - width,
            _ => rect.X + (rect.Width - width) / 2f,
        };
        var y = rect.Y + (rect.Height - fontSize) / 2f;
        // A fresh walker, since the one in Measure has already run to its end.
        var walk = new UiRichText(text, color);
        while (walk.MoveNext())
        {
            var font = bold || walk.Bold ? _fonts.Bold : _fonts.Regular;
            var tint = ToColor(walk.Color, alpha);
            var run = walk.Run;
            for (var i = 0; i < run.Length; i++)
            {
                int codepoint = run[i];
                // Spaces only move the pen. Glyphs snap to whole pixels while x keeps its
                // fraction, so rounding errors do not add up along the line.
                if (codepoint != ' ')
                    Glyph(font, codepoint, new Vector2(MathF.Round(x), MathF.Round(y)), fontSize, tint);
                x += Advance(font, codepoint, fontSize);
            }
        }
    }

    private float Measure(ReadOnlySpan<char> text, float fontSize, UiColor color, bool bold)
    {
        var width = 0f;
        var walk = new UiRichText(text, color);
        while (walk.MoveNext())
        {
            var font = bold || walk.Bold ? _fonts.Bold : _fonts.Regular;
            for (var i = 0; i < walk.Run.Length; i++)
                width += Advance(font, walk.Run[i], fontSize);
        }

        return width;
    }

    private void Plain(Rectangle rect, Color color)
    {
        Raylib.DrawRectangleRec(rect, color);
        Recorder?.Rectangle(rect, color);
    }

    private void Rounded(Rectangle rect, float roundness, int segments, Color color)
    {
        Raylib.DrawRectangleRounded(rect, roundness, segments, color);
        Recorder?.RoundedRectangle(rect, roundness, segments, color);
    }

    private void Picture(Texture2D texture, Rectangle source, Rectangle dest, Color tint)
    {
        Raylib.DrawTexturePro(texture, source, dest, Vector2.Zero, 0f, tint);
        Recorder?.Texture(texture, source, dest, tint);
    }

    private void Glyph(Font font, int codepoint, Vector2 position, float fontSize, Color tint)
    {
        Raylib.DrawTextCodepoint(font, codepoint, position, fontSize, tint);
        Recorder?.Glyph(font, codepoint, position, fontSize, tint);
    }

    private static unsafe float Advance(Font font, int codepoint, float fontSize)
    {
        var index = Raylib.GetGlyphIndex(font, codepoint);
        var advance = font.Glyphs[index].AdvanceX;
        // A glyph without an advance of its own falls back to its width in the font atlas.
        if (advance == 0)
            advance = (int)font.Recs[index].Width;
        // Fonts with a base size under 32 get a tenth of the text size between glyphs. Base 16,
        // advance 8 and size 20 give 10 + 2 = 12.
        var spacing = font.BaseSize >= 32 ? 0f : fontSize / 10f;
        return advance * fontSize / Math.Max(1, font.BaseSize) + spacing;
    }
}
