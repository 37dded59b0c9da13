namespace HostEngine.Window;

/// <summary>
/// The largest window the game draws into. A window stretched far past its screen (a script or a
/// window manager asking for 100000 × 100000, which the display server takes modulo 65536) would
/// make the drawing library allocate a framebuffer of gigabytes, and a software renderer dies in
/// that allocation; such a window is sized back to this before anything is drawn into it.
/// </summary>
internal static class WindowBounds
{
    /// <summary>No side past this many pixels, whatever the screen: a 8K display's width.</summary>
    public const int MostPixels = 8192;

    /// <summary>The size <paramref name="width"/> × <paramref name="height"/> is kept to beside a monitor of <paramref name="monitorWidth"/> × <paramref name="monitorHeight"/> (0 when unknown).</summary>
    public static (int Width, int Height) Fit(int width, int height, int monitorWidth, int monitorHeight) =>
        (Math.Clamp(width, 1, Side(monitorWidth)), Math.Clamp(height, 1, Side(monitorHeight)));

    // Twice the monitor's side leaves room for a window spread over two screens.
    private static int Side(int monitor) => monitor > 0 ? Math.Min(MostPixels, Math.Max(2 * monitor, 1024)) : MostPixels;
}
