using System.Buffers.Binary;

namespace HostEngine.Tests.Ui;

/// <summary>
/// The game's shipped TrueType faces, and edits of them that keep every other table intact and
/// (unless asked otherwise) every checksum right, so that a check past the checksums meets the damage.
/// </summary>
internal static class FontFixture
{
    public static readonly string[] ShippedFiles = ["DejaVuSans.ttf", "DejaVuSans-Bold.ttf"];

    private static readonly Lazy<byte[]> Regular = new(() => File.ReadAllBytes(Path.Combine(FontsFolder, "DejaVuSans.ttf")));

    /// <summary>The fonts folder of the game's content in this source tree.</summary>
    public static string FontsFolder
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            {
                var fonts = Path.Combine(dir.FullName, "src", "Salvo", "content", "fonts");
                if (File.Exists(Path.Combine(dir.FullName, "Salvo.sln")) && Directory.Exists(fonts))
                    return fonts;
            }

            throw new DirectoryNotFoundException("the source tree's src/Salvo/content/fonts was not found above " + AppContext.BaseDirectory);
        }
    }

    public static byte[] Shipped() => (byte[])Regular.Value.Clone();

    /// <summary>A copy of the shipped face with one table edited in place and its checksum made right again.</summary>
    public static byte[] EditTable(string tag, Action<Span<byte>> edit, bool fixChecksum = true)
    {
        var font = Shipped();
        var (entry, offset, length) = Find(font, tag);
        edit(font.AsSpan(offset, length));
        if (fixChecksum)
            BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(entry + 4), Checksum(font.AsSpan(offset, length), tag == "head"));
        return font;
    }

    /// <summary>A copy of the shipped face with one table's directory entry (tag, checksum, offset, length) edited.</summary>
    public static byte[] EditEntry(string tag, Action<Span<byte>> edit)
    {
        var font = Shipped();
        edit(font.AsSpan(Find(font, tag).Entry, 16));
        return font;
    }

    /// <summary>Where the table's directory entry is, and the table itself.</summary>
    public static (int Entry, int Offset, int Length) Find(byte[] font, string tag)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var entry = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(font, entry, 4) == tag)
                return (entry, (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(entry + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(entry + 12)));
        }

        throw new ArgumentException($"the shipped font has no '{tag}' table");
    }

    /// <summary>The offsets in 'glyf' of the first glyph whose outline is simple (contours &gt; 0) or made of parts (contours &lt; 0).</summary>
    public static (int Glyph, int Offset) FirstGlyph(bool composite)
    {
        var font = Regular.Value;
        var (_, head, _) = Find(font, "head");
        var longLoca = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(head + 50)) == 1;
        var (_, maxp, _) = Find(font, "maxp");
        var glyphs = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(maxp + 4));
        var (_, loca, _) = Find(font, "loca");
        var (_, glyf, _) = Find(font, "glyf");
        for (var g = 0; g < glyphs; g++)
        {
            int at = longLoca ? (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + 4 * g)) : BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + 2 * g)) * 2;
            int next = longLoca ? (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(loca + 4 * g + 4)) : BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(loca + 2 * g + 2)) * 2;
            if (next == at)
                continue;
            var contours = BinaryPrimitives.ReadInt16BigEndian(font.AsSpan(glyf + at));
            if (composite ? contours < 0 : contours > 0)
                return (g, at);
        }

        throw new InvalidOperationException("no such glyph in the shipped font");
    }

    /// <summary>Where in 'cmap' the first map of format 4 starts.</summary>
    public static int FirstSegmentMap()
    {
        var font = Regular.Value;
        var (_, cmap, _) = Find(font, "cmap");
        var count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
        for (var i = 0; i < count; i++)
        {
            var offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(cmap + 4 + 8 * i + 4));
            if (BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + offset)) == 4)
                return offset;
        }

        throw new InvalidOperationException("no map of format 4 in the shipped font");
    }

    public static uint Checksum(ReadOnlySpan<byte> table, bool isHead)
    {
        var padded = new byte[(table.Length + 3) & ~3];
        table.CopyTo(padded);
        if (isHead)
            padded.AsSpan(8, 4).Clear();
        uint sum = 0;
        for (var i = 0; i < padded.Length; i += 4)
            sum += BinaryPrimitives.ReadUInt32BigEndian(padded.AsSpan(i));
        return sum;
    }
}
