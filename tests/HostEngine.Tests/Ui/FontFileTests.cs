/*
 * Checks FontFile.Check against the shipped fonts and against copies damaged in one chosen place.
 * FontFixture supplies the bytes, finds tables and glyphs, and applies an edit to a table or to
 * its directory entry; the helpers here write big-endian numbers at offsets within that span. Each
 * damaged copy must be refused with InvalidDataException and a message that names the actual
 * fault, so a refusal for another reason also fails the test. The shipped faces must pass
 * untouched.
 */
using System.Buffers.Binary;
using HostEngine.Ui;

namespace HostEngine.Tests.Ui;

public class FontFileTests
{
    /// <summary>
    /// The cast keeps the low 16 bits, so a larger value is cut without an error.
    /// </summary>
    private static void U16(Span<byte> b, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(b[at..], (ushort)v);

    private static void U32(Span<byte> b, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(b[at..], v);

    /// <summary>
    /// The low byte of the 16-bit loca format field at offset 50 of 'head': 1 means 4-byte entries
    /// holding byte offsets, otherwise entries are 2 bytes and hold half the offset. For glyph 3 at
    /// offset 100, the long form writes 100 at byte 12 and the short form writes 50 at byte 6.
    /// </summary>
    private static int LongLoca => FontFixture.Shipped()[FontFixture.Find(FontFixture.Shipped(), "head").Offset + 51];

    /// <summary>Sets loca's entry for <paramref name="glyph"/> to a byte offset in 'glyf', in the face's own loca format.</summary>
    private static void Loca(Span<byte> loca, int glyph, long offset)
    {
        if (LongLoca == 1)
            U32(loca, 4 * glyph, (uint)offset);
        else
            U16(loca, 2 * glyph, (int)(offset / 2));
    }

    /// <summary>
    /// Each row holds a function rather than bytes, so a damaged copy is built only when its case
    /// runs. The flipped-bit rows pass fixChecksum: false because they expect the checksum message;
    /// the other table edits expect a message from a different check.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Damaged()
    {
        var (simple, simpleAt) = FontFixture.FirstGlyph(composite: false);
        // A glyph starts with a 10-byte header whose first field is the contour count. In a
        // composite glyph the flags of the first part follow at 10 and its glyph number at 12, so
        // the rows write at 12 to change the part and clear bit 2 of byte 11 to make its placement
        // use point numbers.
        var (composite, compositeAt) = FontFixture.FirstGlyph(composite: true);
        // Offsets from here follow the segment map's layout: the field at 6 is the byte length of
        // one segment array, so 16 plus twice that length is the first id delta. With a length of
        // 8 the row writes at 32, which shifts the first segment's characters to glyph numbers far
        // too high.
        var segments = FontFixture.FirstSegmentMap();
        var shipped = FontFixture.Shipped();
        var glyfLength = FontFixture.Find(shipped, "glyf").Length;
        // 'loca' has one entry more than there are glyphs, so index glyphs is the last entry, the
        // end of the last glyph. The row that sets it uses glyfLength + 2, as a short entry counts
        // in units of 2 bytes and + 1 could be lost in the halving.
        var glyphs = BinaryPrimitives.ReadUInt16BigEndian(shipped.AsSpan(FontFixture.Find(shipped, "maxp").Offset + 4));
        return new()
        {
            { "ten bytes", () => FontFixture.Shipped()[..10], "too short" },
            { "cut in half", () => FontFixture.Shipped()[..(shipped.Length / 2)], "runs past the end of the file" },
            { "cut inside the directory", () => FontFixture.Shipped()[..40], "the table directory runs past the end" },
            { "CFF outlines", () => [.. "OTTO"u8, .. FontFixture.Shipped()[4..]], "CFF outlines is not supported" },
            { "a collection", () => [.. "ttcf"u8, .. FontFixture.Shipped()[4..]], "font collection is not supported" },
            { "glyf offset past the end", () => FontFixture.EditEntry("glyf", e => U32(e, 8, 0x7FFFFFF0)), "the 'glyf' table runs past the end" },
            { "glyf length past the end", () => FontFixture.EditEntry("glyf", e => U32(e, 12, (uint)shipped.Length)), "the 'glyf' table runs past the end" },
            { "a flipped bit in glyf", () => FontFixture.EditTable("glyf", t => t[simpleAt + 12] ^= 4, fixChecksum: false), "the 'glyf' table is damaged (its checksum" },
            { "a flipped bit in head", () => FontFixture.EditTable("head", t => t[20] ^= 1, fixChecksum: false), "the 'head' table is damaged (its checksum" },
            { "no cmap", () => FontFixture.EditEntry("cmap", e => e[3] = (byte)'q'), "the required 'cmap' table is missing" },
            { "no loca", () => FontFixture.EditEntry("loca", e => e[0] = (byte)'L'), "the required 'loca' table is missing" },
            { "no hmtx", () => FontFixture.EditEntry("hmtx", e => e[0] = (byte)'H'), "the required 'hmtx' table is missing" },
            { "head without its magic", () => FontFixture.EditTable("head", t => t[12] = 0), "no magic number" },
            { "an unknown loca format", () => FontFixture.EditTable("head", t => U16(t, 50, 7)), "unknown 'loca' format" },
            { "a line height of zero", () => FontFixture.EditTable("hhea", t => CopyAscender(t)), "line height of zero" },
            { "more glyphs than loca holds", () => FontFixture.EditTable("maxp", t => U16(t, 4, glyphs + 1000)), "too short for" },
            { "fewer glyphs than metrics", () => FontFixture.EditTable("maxp", t => U16(t, 4, 10)), "metrics for 10 glyphs" },
            { "loca past the end of glyf", () => FontFixture.EditTable("loca", t => Loca(t, glyphs, glyfLength + 2)), "points outside the 'glyf' table" },
            { "loca out of order", () => FontFixture.EditTable("loca", t => Loca(t, simple, glyfLength)), "out of order" },
            { "a character mapped past the last glyph", () => FontFixture.EditTable("cmap", t => U16(t, segments + 16 + 2 * U16At(t, segments + 6) + 0, 0x7FFF)), "maps to glyph" },
            { "a damaged search header", () => FontFixture.EditTable("cmap", t => U16(t, segments + 10, 15)), "damaged search header" },
            { "a map outside cmap", () => FontFixture.EditTable("cmap", t => U32(t, 4 + 4, 0x00FFFFFF)), "lies outside the 'cmap' table" },
            { "a glyph made of itself", () => FontFixture.EditTable("glyf", t => U16(t, compositeAt + 12, composite)), $"glyph {composite} is made of itself" },
            { "a glyph made of a glyph that does not exist", () => FontFixture.EditTable("glyf", t => U16(t, compositeAt + 12, 0xFFFF)), "which does not exist" },
            { "a part placed by point numbers", () => FontFixture.EditTable("glyf", t => t[compositeAt + 11] &= unchecked((byte)~2)), "by point numbers" },
            { "a glyph with more contours than bytes", () => FontFixture.EditTable("glyf", t => U16(t, simpleAt, 30000)), "cut short" },
            // At a line height of 50 units every real glyph would be drawn dozens of lines high.
            { "a line height far below the glyphs", () => FontFixture.EditTable("hhea", t => { U16(t, 4, 50); U16(t, 6, 0); }), "far larger than the line height" },
        };
    }

    // The descender set equal to the ascender.
    private static void CopyAscender(Span<byte> hhea) => hhea.Slice(4, 2).CopyTo(hhea.Slice(6, 2));

    private static int U16At(Span<byte> b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b[at..]);

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_is_refused_with_its_reason(string damage, Func<byte[]> font, string reason)
    {
        // Built outside Assert.Throws, so an exception from the fixture is not taken for a
        // refusal.
        var bytes = font();
        var ex = Assert.Throws<InvalidDataException>(() => FontFile.Check(bytes));
        Assert.True(ex.Message.Contains(reason, StringComparison.Ordinal), $"{damage}: {ex.Message}");
    }

    public static TheoryData<string> Shipped() => new(FontFixture.ShippedFiles);

    [Theory]
    [MemberData(nameof(Shipped))]
    public void The_shipped_faces_pass_with_every_checksum_right(string file)
    {
        var font = File.ReadAllBytes(Path.Combine(FontFixture.FontsFolder, file));

        // Check reports a fault by throwing, so returning is the pass.
        FontFile.Check(font);
    }

    [Fact]
    public void The_whole_file_checksum_adjustment_in_head_does_not_count_toward_heads_own_checksum()
    {
        // Byte 9 lies in the adjustment field at bytes 8 to 11. The table's stored checksum is
        // left as it was, so Check passes only if it leaves that field out of the sum; the flipped
        // bit at byte 20 in the damaged rows must be refused.
        var font = FontFixture.EditTable("head", t => t[9] ^= 0x55, fixChecksum: false);

        FontFile.Check(font);
    }
}
