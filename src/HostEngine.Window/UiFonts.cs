using HostEngine.Logging;
using HostEngine.Ui;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// The UI's two faces, regular and bold, read from the content's fonts/ folder at a large size so
/// that text stays clean when drawn smaller. A face that is missing, is not a plain file in the
/// content, or fails the managed font check gets one error line naming its file, and raylib's
/// built-in font stands in for it. Reading and rasterising need no window and may run on any
/// thread (<see cref="Rasterize"/>); only the upload of the atlases needs the window's thread.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    public const string RegularFile = "fonts/DejaVuSans.ttf";
    public const string BoldFile = "fonts/DejaVuSans-Bold.ttf";
    private const int LoadSize = 64;

    private readonly bool _ownsRegular;
    private readonly bool _ownsBold;

    public UiFonts(string? contentRoot, Log log)
        : this(Rasterize(contentRoot), log)
    {
    }

    /// <summary>Uploads faces rasterised beforehand; their error lines, if any, are written now.</summary>
    public UiFonts(RasterizedFonts faces, Log log)
    {
        (Regular, _ownsRegular) = faces.Regular.Upload(log);
        (Bold, _ownsBold) = faces.Bold.Upload(log);
    }

    public Font Regular { get; }

    public Font Bold { get; }

    /// <summary>Both faces read, checked and rasterised; no window needed, any thread.</summary>
    public static RasterizedFonts Rasterize(string? contentRoot) =>
        new(RasterizedFace.Read(contentRoot, RegularFile, LoadSize), RasterizedFace.Read(contentRoot, BoldFile, LoadSize));

    public void Dispose()
    {
        if (_ownsRegular)
            Raylib.UnloadFont(Regular);
        if (_ownsBold)
            Raylib.UnloadFont(Bold);
    }
}
