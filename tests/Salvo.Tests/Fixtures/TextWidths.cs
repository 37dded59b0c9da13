using System.Buffers.Binary;
using System.Text.RegularExpressions;

/// <summary>
/// How wide the shipped UI faces draw a line of text, read from the fonts' own advance widths,
/// as the window lays text out: a glyph's advance scaled so that the face's line (ascent less
/// descent) is the text's height.
/// </summary>
internal sealed partial class TextWidths
{
    private readonly Face _regular;
    private readonly Face _bold;

    public TextWidths(string contentRoot)
    {
        _regular = new Face(File.ReadAllBytes(Path.Combine(contentRoot, "fonts", "DejaVuSans.ttf")));
        _bold = new Face(File.ReadAllBytes(Path.Combine(contentRoot, "fonts", "DejaVuSans-Bold.ttf")));
    }

    /// <summary>The drawn width in pixels of <paramref name="text"/> (its rich-text tags left out) at <paramref name="height"/> pixels.</summary>
    public float Width(string text, float height, bool bold)
    {
        // A label with any bold part is measured all bold: the wider reading, never the kinder one.
        var face = bold || text.Contains("<b>", StringComparison.Ordinal) ? _bold : _regular;
        var plain = Tags().Replace(text, "");
        var units = 0;
        foreach (var c in plain)
            units += face.Advance(c);
        return units * height / face.LineUnits;
    }

    [GeneratedRegex("</?(b|color)(=[^>]*)?>")]
    private static partial Regex Tags();

    private sealed class Face
    {
        private readonly Dictionary<char, int> _advances = new();
        private readonly int _fallback;

        public Face(byte[] font)
        {
            var tables = new Dictionary<string, int>();
            var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
            for (var i = 0; i < count; i++)
            {
                var record = 12 + 16 * i;
                tables[System.Text.Encoding.ASCII.GetString(font, record, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8));
            }

            var hhea = tables["hhea"];
            LineUnits = S16(font, hhea + 4) - S16(font, hhea + 6);
            var metrics = U16(font, hhea + 34);
            var hmtx = tables["hmtx"];
            int AdvanceOf(int glyph) => U16(font, hmtx + 4 * Math.Min(glyph, metrics - 1));
            _fallback = AdvanceOf(0);

            // The Unicode map of format 4, the one every face of the Basic Multilingual Plane carries.
            var cmap = tables["cmap"];
            var sub = -1;
            for (var i = 0; i < U16(font, cmap + 2); i++)
            {
                var offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(cmap + 4 + 8 * i + 4));
                if (U16(font, offset) == 4)
                    sub = offset;
            }

            var segments = U16(font, sub + 6) / 2;
            var ends = sub + 14;
            var starts = ends + 2 * segments + 2;
            var deltas = starts + 2 * segments;
            var ranges = deltas + 2 * segments;
            for (var s = 0; s < segments; s++)
            {
                var end = U16(font, ends + 2 * s);
                var start = U16(font, starts + 2 * s);
                var delta = S16(font, deltas + 2 * s);
                var range = U16(font, ranges + 2 * s);
                for (var c = start; c <= Math.Min(end, 0x4FF); c++)
                {
                    var glyph = range == 0 ? (c + delta) & 0xFFFF : U16(font, ranges + 2 * s + range + 2 * (c - start));
                    if (glyph != 0 && range != 0)
                        glyph = (glyph + delta) & 0xFFFF;
                    _advances[(char)c] = AdvanceOf(glyph);
                }
            }
        }

        public int LineUnits { get; }

        public int Advance(char c) => _advances.TryGetValue(c, out var a) ? a : _fallback;

        private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));

        private static int S16(byte[] b, int at) => BinaryPrimitives.ReadInt16BigEndian(b.AsSpan(at));
    }
}
