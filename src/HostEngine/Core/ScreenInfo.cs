namespace HostEngine.Core;

/// <summary>The size of the drawing surface in pixels and whether the player has it in front of them; the window backend keeps both current.</summary>
public sealed class ScreenInfo
{
    public ScreenInfo(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; set; }

    public int Height { get; set; }

    /// <summary>The window has the focus and is not minimised. Never true without a window.</summary>
    public bool HasFocus { get; set; }
}
