using System.Buffers.Binary;
using System.Text;
using HostEngine.Storage;

namespace HostEngine.Ui;

/// <summary>
/// Checks a TrueType font before a native loader reads it. Such loaders trust every offset and
/// count in the file, so a damaged font reads out of bounds, recurses forever or allocates
/// without limit there. Here every table must lie in the file with its checksum right, and the
/// tables a glyph rasteriser walks (cmap, head, hhea, hmtx, maxp, loca, glyf) must hold together:
/// every glyph a character maps to exists, every glyph lies in 'glyf', has its metrics and its
/// outline near the line. A font that fails is an <see cref="InvalidDataException"/> saying
/// what is wrong.
/// </summary>
public static class FontFile
{
    /// <summary>The largest font file read; a full Latin, Greek and Cyrillic face is under one MB.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    // A glyph may reach this many line heights from the origin: far more than any real face
    // needs, and a bound on the bitmap a rasteriser allocates for one glyph at a given size.
    private const int MaxGlyphLines = 16;

    // Parts made of parts made of parts ...: real fonts nest two or three deep.
    private const int MaxNesting = 16;

    private static readonly string[] Required = ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"];

    /// <summary>
    /// The bytes of the font at <paramref name="file"/> (such as "fonts/Face.ttf") in the content
    /// folder, checked. It is held to the rules of every content file: inside the folder, no link
    /// leading out of it, a plain file (a FIFO would block the open for good) of a bounded size.
    /// <see cref="FileNotFoundException"/> when there is no such file; <see cref="InvalidDataException"/>
    /// saying why for anything else that keeps it from use.
    /// </summary>
    public static byte[] Read(string contentRoot, string file)
    {
        var root = Path.GetFullPath(contentRoot);
        var full = Path.GetFullPath(Path.Combine(root, file));
        if (!full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new InvalidDataException("it lies outside the content folder");
        if (!File.Exists(full))
            throw new FileNotFoundException("the file does not exist", full);
        if (PlainFile.LeadsOutside(full, root))
            throw new InvalidDataException("it is a link that leads outside the content folder");
        if (PlainFile.Refusal(full, MaxFileBytes) is { } refusal)
            throw new InvalidDataException(refusal.TrimEnd('.'));

        byte[] bytes;
        try
        {
            using var stream = new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);

            // The file may grow between the check and the read: read one byte past the cap to see it.
            var buffer = new byte[Math.Min(stream.Length, MaxFileBytes) + 1];
            var read = 0;
            int n;
            while (read < buffer.Length && (n = stream.Read(buffer, read, buffer.Length - read)) > 0)
                read += n;
            if (read > MaxFileBytes)
                throw new InvalidDataException($"it is more than the {MaxFileBytes} bytes read at most");
            bytes = buffer[..read];
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException(ex.Message, ex);
        }

        Check(bytes);
        return bytes;
    }

    /// <summary>Returns when <paramref name="font"/> is a TrueType font a glyph rasteriser can read safely.</summary>
    public static void Check(ReadOnlySpan<byte> font)
    {
        if (font.Length < 12)
            throw new InvalidDataException("not a TrueType font (too short)");
        switch (U32(font, 0))
        {
            case 0x00010000 or 0x74727565: // 1.0, 'true'
                break;
            case 0x4F54544F: // 'OTTO'
                throw new InvalidDataException("a font of CFF outlines is not supported (only TrueType outlines)");
            case 0x74746366: // 'ttcf'
                throw new InvalidDataException("a font collection is not supported (only a single font)");
            default:
                throw new InvalidDataException("not a TrueType font");
        }

        var tables = Directory(font);
        foreach (var tag in Required)
        {
            if (!tables.ContainsKey(tag))
                throw new InvalidDataException(tag == "glyf" && tables.ContainsKey("CFF ")
                    ? "a font of CFF outlines is not supported (only TrueType outlines)"
                    : $"the required '{tag}' table is missing");
        }

        var head = Table(font, tables, "head", 54);
        if (U32(head, 12) != 0x5F0F3CF5)
            throw new InvalidDataException("the 'head' table is damaged (no magic number)");
        var unitsPerEm = U16(head, 18);
        if (unitsPerEm is < 16 or > 16384)
            throw new InvalidDataException($"the 'head' table gives {unitsPerEm} units per em (16 to 16384 are valid)");
        var locaFormat = S16(head, 50);
        if (locaFormat is not (0 or 1))
            throw new InvalidDataException($"the 'head' table gives an unknown 'loca' format {locaFormat}");

        var glyphs = U16(Table(font, tables, "maxp", 6), 4);
        if (glyphs == 0)
            throw new InvalidDataException("the 'maxp' table counts no glyphs");

        var hhea = Table(font, tables, "hhea", 36);
        var lineHeight = S16(hhea, 4) - S16(hhea, 6);
        if (lineHeight <= 0)
            throw new InvalidDataException("the 'hhea' table gives a line height of zero or less");
        var metrics = U16(hhea, 34);
        if (metrics == 0 || metrics > glyphs)
            throw new InvalidDataException($"the 'hhea' table counts {metrics} metrics for {glyphs} glyphs");
        if (Table(font, tables, "hmtx", 0).Length < 4L * metrics + 2L * (glyphs - metrics))
            throw new InvalidDataException($"the 'hmtx' table is too short for {glyphs} glyphs");

        var offsets = Loca(Table(font, tables, "loca", 0), locaFormat, glyphs, tables["glyf"].Length);
        CheckCmap(Table(font, tables, "cmap", 4), glyphs);
        new Glyphs(Table(font, tables, "glyf", 0), offsets, lineHeight * MaxGlyphLines).CheckAll();
    }

    private static Dictionary<string, (int Offset, int Length)> Directory(ReadOnlySpan<byte> font)
    {
        var count = U16(font, 4);
        if (count == 0 || 12 + 16 * count > font.Length)
            throw new InvalidDataException("the table directory runs past the end of the file");
        var tables = new Dictionary<string, (int, int)>(count, StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var entry = font.Slice(12 + 16 * i, 16);
            var tag = Tag(entry[..4]);
            var sum = U32(entry, 4);
            long offset = U32(entry, 8), length = U32(entry, 12);
            if (offset + length > font.Length)
                throw new InvalidDataException($"the '{tag}' table runs past the end of the file");
            if (!tables.TryAdd(tag, ((int)offset, (int)length)))
                throw new InvalidDataException($"the '{tag}' table appears twice");
            if (Checksum(font.Slice((int)offset, (int)length), tag == "head") != sum)
                throw new InvalidDataException($"the '{tag}' table is damaged (its checksum does not match)");
        }

        return tables;
    }

    /// <summary>The sum of the table's big-endian 32-bit words, the last padded with zeros; 'head' counts its checkSumAdjustment as 0.</summary>
    private static uint Checksum(ReadOnlySpan<byte> table, bool isHead)
    {
        uint sum = 0;
        var whole = table.Length & ~3;
        for (var i = 0; i < whole; i += 4)
        {
            if (!(isHead && i == 8))
                sum += BinaryPrimitives.ReadUInt32BigEndian(table[i..]);
        }

        if (whole < table.Length)
        {
            Span<byte> last = stackalloc byte[4];
            last.Clear();
            table[whole..].CopyTo(last);
            if (!(isHead && whole == 8))
                sum += BinaryPrimitives.ReadUInt32BigEndian(last);
        }

        return sum;
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> font, Dictionary<string, (int Offset, int Length)> tables, string tag, int minLength)
    {
        var (offset, length) = tables[tag];
        if (length < minLength)
            throw new InvalidDataException($"the '{tag}' table is too short ({length} bytes)");
        return font.Slice(offset, length);
    }

    /// <summary>Where each glyph starts in 'glyf', and one past the last glyph's end.</summary>
    private static int[] Loca(ReadOnlySpan<byte> loca, int format, int glyphs, int glyfLength)
    {
        var width = format == 0 ? 2 : 4;
        if (loca.Length < (long)(glyphs + 1) * width)
            throw new InvalidDataException($"the 'loca' table is too short for {glyphs} glyphs");
        var offsets = new int[glyphs + 1];
        long previous = 0;
        for (var g = 0; g <= glyphs; g++)
        {
            long at = format == 0 ? U16(loca, g * 2) * 2L : U32(loca, g * 4);
            if (at < previous)
                throw new InvalidDataException($"the 'loca' table is out of order at glyph {g}");
            if (at > glyfLength)
                throw new InvalidDataException($"the 'loca' table points outside the 'glyf' table at glyph {g}");
            offsets[g] = (int)at;
            previous = at;
        }

        return offsets;
    }

    private static void CheckCmap(ReadOnlySpan<byte> cmap, int glyphs)
    {
        var count = U16(cmap, 2);
        if (4 + 8L * count > cmap.Length)
            throw new InvalidDataException("the 'cmap' table's list of maps runs past its end");
        var usable = false;
        for (var i = 0; i < count; i++)
        {
            var record = cmap.Slice(4 + 8 * i, 8);
            int platform = U16(record, 0), encoding = U16(record, 2);

            // The maps a rasteriser picks from: Unicode ones. Others are never read.
            if (!(platform == 0 || (platform == 3 && encoding is 1 or 10)))
                continue;
            usable = true;
            long offset = U32(record, 4);
            if (offset + 4 > cmap.Length)
                throw new InvalidDataException("a character map lies outside the 'cmap' table");
            CheckMap(cmap[(int)offset..], glyphs);
        }

        if (!usable)
            throw new InvalidDataException("the 'cmap' table has no Unicode character map");
    }

    /// <summary>A map's structure lies inside the table and every glyph it maps a character to exists.</summary>
    private static void CheckMap(ReadOnlySpan<byte> map, int glyphs)
    {
        var format = U16(map, 0);
        switch (format)
        {
            case 0:
            {
                var length = U16(map, 2);
                if (length > map.Length || length < 6)
                    throw new InvalidDataException("a character map of format 0 runs past the 'cmap' table");
                for (var i = 6; i < length; i++)
                    MapsTo(map[i], glyphs);
                break;
            }

            case 4:
                CheckSegments(map, glyphs);
                break;
            case 6:
            {
                if (map.Length < 10 || 10 + 2 * U16(map, 8) > map.Length)
                    throw new InvalidDataException("a character map of format 6 runs past the 'cmap' table");
                for (var i = 0; i < U16(map, 8); i++)
                    MapsTo(U16(map, 10 + 2 * i), glyphs);
                break;
            }

            case 12 or 13:
            {
                if (map.Length < 16 || 16 + 12L * U32(map, 12) > map.Length)
                    throw new InvalidDataException($"a character map of format {format} runs past the 'cmap' table");
                var groups = (int)U32(map, 12);
                for (var i = 0; i < groups; i++)
                {
                    var group = map.Slice(16 + 12 * i, 12);
                    long first = U32(group, 0), last = U32(group, 4), glyph = U32(group, 8);
                    if (first > last)
                        continue;
                    MapsTo(format == 12 ? glyph + (last - first) : glyph, glyphs);
                }

                break;
            }

            default:
                throw new InvalidDataException($"a Unicode character map of format {format} is not supported");
        }
    }

    private static void CheckSegments(ReadOnlySpan<byte> map, int glyphs)
    {
        if (map.Length < 14)
            throw new InvalidDataException("a character map of format 4 runs past the 'cmap' table");
        var doubled = U16(map, 6);
        var segments = doubled / 2;
        if (segments == 0 || doubled % 2 != 0 || 16 + 8 * segments > map.Length)
            throw new InvalidDataException("a character map of format 4 runs past the 'cmap' table");

        // A lookup trusts these three to walk the segment list: other values walk out of it.
        var log = 31 - int.LeadingZeroCount(segments);
        if (U16(map, 8) != 2 << log || U16(map, 10) != log || U16(map, 12) != doubled - (2 << log))
            throw new InvalidDataException("a character map of format 4 has a damaged search header");

        int ends = 14, starts = 16 + doubled, deltas = starts + doubled, ranges = deltas + doubled;
        for (var s = 0; s < segments; s++)
        {
            int first = U16(map, starts + 2 * s), last = U16(map, ends + 2 * s);
            var delta = U16(map, deltas + 2 * s);
            var range = U16(map, ranges + 2 * s);
            for (var c = first; c <= last; c++)
            {
                if (range == 0)
                {
                    MapsTo((c + delta) & 0xFFFF, glyphs);
                    continue;
                }

                var at = ranges + 2 * s + range + 2 * (c - first);
                if (at + 2 > map.Length)
                    throw new InvalidDataException("a character map of format 4 points past the 'cmap' table");
                MapsTo(U16(map, at), glyphs);
            }
        }
    }

    private static void MapsTo(long glyph, int glyphs)
    {
        if (glyph >= glyphs)
            throw new InvalidDataException($"a character maps to glyph {glyph}, past the font's {glyphs} glyphs");
    }

    private static string Tag(ReadOnlySpan<byte> tag)
    {
        var s = new StringBuilder(4);
        foreach (var b in tag)
            s.Append(b is >= 0x20 and < 0x7F && b != '\'' ? (char)b : '?');
        return s.ToString();
    }

    private static ushort U16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);

    private static short S16(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadInt16BigEndian(b[at..]);

    private static uint U32(ReadOnlySpan<byte> b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b[at..]);

    /// <summary>The outlines, each read as a rasteriser reads it, kept within its glyph's bytes and near the line.</summary>
    private readonly ref struct Glyphs
    {
        private readonly ReadOnlySpan<byte> _glyf;
        private readonly int[] _offsets;
        private readonly int _reach;

        // Per glyph: 0 unread, 1 being read (a part of itself when met again), 2 read.
        private readonly byte[] _state;
        private readonly int[] _depth;

        public Glyphs(ReadOnlySpan<byte> glyf, int[] offsets, int reach)
        {
            _glyf = glyf;
            _offsets = offsets;
            _reach = reach;
            _state = new byte[offsets.Length - 1];
            _depth = new int[offsets.Length - 1];
        }

        public void CheckAll()
        {
            for (var g = 0; g < _state.Length; g++)
                Check(g);
        }

        /// <summary>How deep the glyph's parts nest (1 for a plain outline), after checking it.</summary>
        private int Check(int g)
        {
            if (_state[g] == 2)
                return _depth[g];
            if (_state[g] == 1)
                throw new InvalidDataException($"glyph {g} is made of itself");
            _state[g] = 1;
            var body = _glyf[_offsets[g].._offsets[g + 1]];
            var depth = 1;
            if (body.Length > 0)
            {
                if (body.Length < 10)
                    throw new InvalidDataException($"glyph {g} is cut short");
                int xMin = S16(body, 2), yMin = S16(body, 4), xMax = S16(body, 6), yMax = S16(body, 8);
                if (xMin > xMax || yMin > yMax)
                    throw new InvalidDataException($"glyph {g} has a box that is inside out");
                if (Math.Max(Math.Max(-xMin, xMax), Math.Max(-yMin, yMax)) > _reach)
                    throw new InvalidDataException($"glyph {g} is far larger than the line height");
                var contours = S16(body, 0);
                if (contours > 0)
                    Outline(g, body, contours, _reach);
                else if (contours < 0)
                    depth = 1 + Parts(g, body);
            }

            if (depth > MaxNesting)
                throw new InvalidDataException($"glyph {g} nests its parts more than {MaxNesting} deep");
            _depth[g] = depth;
            _state[g] = 2;
            return depth;
        }

        private static void Outline(int g, ReadOnlySpan<byte> body, int contours, int reach)
        {
            var cut = $"glyph {g} is cut short";
            var pos = 10 + 2 * contours;
            if (pos + 2 > body.Length)
                throw new InvalidDataException(cut);
            var last = -1;
            for (var c = 0; c < contours; c++)
            {
                var end = U16(body, 10 + 2 * c);
                if (end <= last)
                    throw new InvalidDataException($"glyph {g} has its contours out of order");
                last = end;
            }

            var points = last + 1;
            pos += 2 + U16(body, pos);
            var flags = new byte[points];
            for (var i = 0; i < points;)
            {
                if (pos >= body.Length)
                    throw new InvalidDataException(cut);
                var flag = body[pos++];
                var repeat = 0;
                if ((flag & 8) != 0)
                {
                    if (pos >= body.Length)
                        throw new InvalidDataException(cut);
                    repeat = body[pos++];
                }

                for (var r = 0; r <= repeat && i < points; r++)
                    flags[i++] = flag;
            }

            var x = 0;
            for (var i = 0; i < points; i++)
            {
                x += Coordinate(body, ref pos, flags[i], 2, 16, cut);
                if (Math.Abs(x) > reach)
                    throw new InvalidDataException($"glyph {g} has a point far outside the line height");
            }

            var y = 0;
            for (var i = 0; i < points; i++)
            {
                y += Coordinate(body, ref pos, flags[i], 4, 32, cut);
                if (Math.Abs(y) > reach)
                    throw new InvalidDataException($"glyph {g} has a point far outside the line height");
            }
        }

        private static int Coordinate(ReadOnlySpan<byte> body, ref int pos, byte flag, int shortBit, int sameBit, string cut)
        {
            if ((flag & shortBit) != 0)
            {
                if (pos >= body.Length)
                    throw new InvalidDataException(cut);
                int d = body[pos++];
                return (flag & sameBit) != 0 ? d : -d;
            }

            if ((flag & sameBit) != 0)
                return 0;
            if (pos + 2 > body.Length)
                throw new InvalidDataException(cut);
            var v = S16(body, pos);
            pos += 2;
            return v;
        }

        /// <summary>The deepest nesting among the glyph's parts, each checked and placed near the line.</summary>
        private int Parts(int g, ReadOnlySpan<byte> body)
        {
            var cut = $"glyph {g} is cut short";
            var pos = 10;
            var deepest = 0;
            bool more;
            do
            {
                if (pos + 4 > body.Length)
                    throw new InvalidDataException(cut);
                var flags = U16(body, pos);
                var part = U16(body, pos + 2);
                pos += 4;

                // Parts placed by matching point numbers are beyond what a simple rasteriser reads.
                if ((flags & 2) == 0)
                    throw new InvalidDataException($"glyph {g} places a part by point numbers, which is not supported");
                var argBytes = (flags & 1) != 0 ? 4 : 2;
                var scaleBytes = (flags & 8) != 0 ? 2 : (flags & 64) != 0 ? 4 : (flags & 128) != 0 ? 8 : 0;
                if (pos + argBytes + scaleBytes > body.Length)
                    throw new InvalidDataException(cut);
                float dx = argBytes == 4 ? S16(body, pos) : (sbyte)body[pos], dy = argBytes == 4 ? S16(body, pos + 2) : (sbyte)body[pos + 1];
                pos += argBytes;
                float a = 1, b = 0, c = 0, d = 1;
                if (scaleBytes == 2)
                    a = d = S16(body, pos) / 16384f;
                else if (scaleBytes == 4)
                    (a, d) = (S16(body, pos) / 16384f, S16(body, pos + 2) / 16384f);
                else if (scaleBytes == 8)
                    (a, b, c, d) = (S16(body, pos) / 16384f, S16(body, pos + 2) / 16384f, S16(body, pos + 4) / 16384f, S16(body, pos + 6) / 16384f);
                pos += scaleBytes;
                if (part >= _state.Length)
                    throw new InvalidDataException($"glyph {g} is made of glyph {part}, which does not exist");
                deepest = Math.Max(deepest, Check(part));

                // A rasteriser moves and scales the part's points this way, into 16-bit
                // coordinates: placed so, the part's box must stay near the line.
                var partBody = _glyf[_offsets[part].._offsets[part + 1]];
                if (partBody.Length >= 10)
                {
                    float m = MathF.Sqrt(a * a + b * b), n = MathF.Sqrt(c * c + d * d);
                    foreach (var (px, py) in (ReadOnlySpan<(int, int)>)[(S16(partBody, 2), S16(partBody, 4)), (S16(partBody, 6), S16(partBody, 4)), (S16(partBody, 2), S16(partBody, 8)), (S16(partBody, 6), S16(partBody, 8))])
                    {
                        var x = m * (a * px + c * py + dx);
                        var y = n * (b * px + d * py + dy);
                        if (MathF.Abs(x) > _reach || MathF.Abs(y) > _reach)
                            throw new InvalidDataException($"glyph {g} places glyph {part} far outside the line height");
                    }
                }

                more = (flags & 32) != 0;
            }
            while (more);

            return deepest;
        }
    }
}
