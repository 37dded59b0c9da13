using HostEngine.Logging;
using HostEngine.Ui;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// One face of the UI read, checked and rasterised into its atlas in memory, or why it cannot
/// be: the half of a font load that needs no window, so that it can run while the window opens.
/// Its error line waits for <see cref="Upload"/>, so the log says it where a load in one go would.
/// </summary>
internal sealed unsafe class RasterizedFace : IDisposable
{
    // Printable ASCII and the Latin-1 signs beside it (the × of a multiplier, degrees, quotes).
    private static readonly int[] Codepoints = MakeCodepoints();
    private static readonly int GlyphCount = Codepoints.Length;

    // Room around each glyph in the atlas, as raylib's own TrueType load leaves.
    private const int Padding = 4;

    private readonly string _file;
    private readonly int _size;
    private GlyphInfo* _glyphs;
    private Rectangle* _recs;
    private Image _atlas;

    private RasterizedFace(string file, string? error, int size)
    {
        _file = file;
        Error = error;
        _size = size;
    }

    /// <summary>The error line to write instead of using the face; null when it rasterised.</summary>
    public string? Error { get; }

    public static RasterizedFace Read(string? contentRoot, string file, int size)
    {
        if (contentRoot is null)
            return new RasterizedFace(file, $"The font 'content/{file}' does not exist; the built-in font is used instead.", size);

        // raylib's loader trusts every offset in the file: it is given only bytes read by the
        // content's file rules and checked here, never the path, which could change in between.
        byte[] bytes;
        try
        {
            bytes = FontFile.Read(contentRoot, file);
        }
        catch (FileNotFoundException)
        {
            return new RasterizedFace(file, $"The font 'content/{file}' does not exist; the built-in font is used instead.", size);
        }
        catch (InvalidDataException ex)
        {
            return new RasterizedFace(file, $"The font 'content/{file}' cannot be used ({ex.Message}); the built-in font is used instead.", size);
        }

        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* codepoints = Codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, size, codepoints, GlyphCount, FontType.Default);
        if (glyphs is null)
            return new RasterizedFace(file, Unreadable(file), size);
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, GlyphCount, size, Padding, 0);
        if (atlas.Data is null || recs is null)
        {
            Raylib.UnloadFontData(glyphs, GlyphCount);
            if (recs is not null)
                Raylib.MemFree(recs);
            return new RasterizedFace(file, Unreadable(file), size);
        }

        return new RasterizedFace(file, null, size) { _glyphs = glyphs, _recs = recs, _atlas = atlas };
    }

    /// <summary>
    /// The face as a font in the window (on the window's thread), owned by the caller; raylib's
    /// built-in font, not owned, with the error line written, when it cannot be had.
    /// </summary>
    public (Font Font, bool Owned) Upload(Log log)
    {
        if (_glyphs is null)
        {
            log.Error(Error ?? Unreadable(_file));
            return (Raylib.GetFontDefault(), false);
        }

        var texture = Raylib.LoadTextureFromImage(_atlas);
        Raylib.UnloadImage(_atlas);
        _atlas = default;
        if (texture.Id == 0)
        {
            Dispose();
            log.Error(Unreadable(_file));
            return (Raylib.GetFontDefault(), false);
        }

        var font = new Font
        {
            BaseSize = _size,
            GlyphCount = GlyphCount,
            GlyphPadding = Padding,
            Texture = texture,
            Recs = _recs,
            Glyphs = _glyphs,
        };

        // The font owns the glyphs and boxes from here: unloading it frees them.
        _glyphs = null;
        _recs = null;
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return (font, true);
    }

    private static string Unreadable(string file) => $"The font 'content/{file}' cannot be read; the built-in font is used instead.";

    public void Dispose()
    {
        if (_atlas.Data is not null)
            Raylib.UnloadImage(_atlas);
        _atlas = default;
        if (_glyphs is not null)
            Raylib.UnloadFontData(_glyphs, GlyphCount);
        _glyphs = null;
        if (_recs is not null)
            Raylib.MemFree(_recs);
        _recs = null;
    }

    private static int[] MakeCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++)
            list.Add(c);
        for (var c = 160; c <= 255; c++)
            list.Add(c);
        return list.ToArray();
    }
}
