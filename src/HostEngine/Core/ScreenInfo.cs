namespace HostEngine.Core;

/// <summary>The size of the drawing surface in pixels; the window backend keeps it current.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }

    public int Height { get; set; }
}
