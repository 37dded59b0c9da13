using HostEngine.Logging;
using HostEngine.Ui;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// The UI's two faces, regular and bold, read from the content's fonts/ folder at a large size so
/// that text stays clean when drawn smaller. A face that is missing, is not a plain file in the
/// content, or fails the managed font check gets one error line naming its file, and raylib's
/// built-in font stands in for it.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    public const string RegularFile = "fonts/DejaVuSans.ttf";
    public const string BoldFile = "fonts/DejaVuSans-Bold.ttf";
    private const int LoadSize = 64;

    /// <summary>Plain ASCII and the Latin-1 signs beside it (the × of a multiplier, degrees, quotes).</summary>
    private static readonly int[] Codepoints = MakeCodepoints();

    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    public UiFonts(string? contentRoot, Log log)
    {
        (Regular, _ownsRegular) = Load(contentRoot, RegularFile, log);
        (Bold, _ownsBold) = Load(contentRoot, BoldFile, log);
    }

    public Font Regular { get; }

    public Font Bold { get; }

    public void Dispose()
    {
        if (_ownsRegular)
            Raylib.UnloadFont(Regular);
        if (_ownsBold)
            Raylib.UnloadFont(Bold);
    }

    private static (Font Font, bool Owned) Load(string? contentRoot, string file, Log log)
    {
        if (contentRoot is null)
        {
            log.Error($"The font 'content/{file}' does not exist; the built-in font is used instead.");
            return (Raylib.GetFontDefault(), false);
        }

        // raylib's loader trusts every offset in the file: it is given only bytes read by the
        // content's file rules and checked here, never the path, which could change in between.
        byte[] bytes;
        try
        {
            bytes = FontFile.Read(contentRoot, file);
        }
        catch (FileNotFoundException)
        {
            log.Error($"The font 'content/{file}' does not exist; the built-in font is used instead.");
            return (Raylib.GetFontDefault(), false);
        }
        catch (InvalidDataException ex)
        {
            log.Error($"The font 'content/{file}' cannot be used ({ex.Message}); the built-in font is used instead.");
            return (Raylib.GetFontDefault(), false);
        }

        var font = Raylib.LoadFontFromMemory(".ttf", bytes, LoadSize, Codepoints, Codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            log.Error($"The font 'content/{file}' cannot be read; the built-in font is used instead.");
            return (Raylib.GetFontDefault(), false);
        }

        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return (font, true);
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
