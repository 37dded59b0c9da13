namespace HostEngine.Window;

/// <summary>The UI's two faces rasterised and not yet uploaded; what is never uploaded is freed by <see cref="Dispose"/>.</summary>
internal sealed class RasterizedFonts : IDisposable
{
    public RasterizedFonts(RasterizedFace regular, RasterizedFace bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public RasterizedFace Regular { get; }

    public RasterizedFace Bold { get; }

    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }
}
