using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace HostEngine.Window;

/// <summary>
/// Asks the X server, before raylib does, whether a window with an OpenGL context can be had:
/// a connection, the GLX extension, a double-buffered frame configuration with depth, and a
/// context made from it. raylib's window library crashes the process when any of these fails
/// during its own start, where the game should fall back to running headless instead. While the
/// probe runs, X errors are counted instead of ending the process, as Xlib's default would.
/// </summary>
internal static unsafe partial class DisplayProbe
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    private const int GlxRgbaBit = 0x1;
    private const int GlxRgbaType = 0x8014;
    private const int GlxRenderType = 0x8011;
    private const int GlxDrawableType = 0x8010;
    private const int GlxWindowBit = 0x1;
    private const int GlxDoubleBuffer = 5;
    private const int GlxDepthSize = 12;
    private const int GlxRedSize = 8;

    private static int _xErrors;

    /// <summary>Null when the X server takes connections and offers GLX, otherwise why not; only Xlib is asked.</summary>
    public static string? WhyNoDisplay() => Ask(glContext: false);

    /// <summary>
    /// Null when an OpenGL context can be made on the display, otherwise why not. The GL library
    /// crashes when the display vanishes under it, so the window asks this in a child process
    /// (<see cref="GlProbe"/>) where it can.
    /// </summary>
    public static string? WhyNoGlContext() => Ask(glContext: true);

    private static string? Ask(bool glContext)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set";
        IntPtr connection;
        try
        {
            connection = XOpenDisplay(IntPtr.Zero);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X11 client library is missing ({X11})";
        }

        if (connection == IntPtr.Zero)
            return $"the display '{display}' cannot be opened";
        DisplayLoss.Survive(connection);
        var previous = XSetErrorHandler(&CountError);
        string? why;
        try
        {
            why = WhyNoGl(connection, display, glContext);
        }
        finally
        {
            _ = XSync(connection, 0);
            _ = XSetErrorHandler(previous);
        }

        _ = XCloseDisplay(connection);
        return DisplayLoss.EndSurvival(connection) ? $"the display '{display}' went away while it was asked" : why;
    }

    private static string? WhyNoGl(IntPtr connection, string display, bool glContext)
    {
        // Each step asks only while the connection lives: the GL library does not survive
        // being handed a dead one.
        var gone = $"the display '{display}' went away while it was asked";
        if (XQueryExtension(connection, "GLX", out _, out _, out _) == 0)
            return DisplayLoss.SurvivableLost ? gone : $"the display '{display}' offers no OpenGL (no GLX extension)";
        PreloadWindowLibraries();
        if (!glContext)
            return NativeLibrary.TryLoad(Gl, out _) ? null : $"the OpenGL library is missing ({Gl})";
        try
        {
            if (DisplayLoss.SurvivableLost || glXQueryExtension(connection, out _, out _) == 0)
                return DisplayLoss.SurvivableLost ? gone : $"the display '{display}' offers no OpenGL (GLX does not answer)";
            ReadOnlySpan<int> wanted =
            [
                GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1,
                GlxRedSize, 8, GlxDepthSize, 24, 0,
            ];
            IntPtr configs;
            var count = 0;
            fixed (int* attributes = wanted)
                configs = DisplayLoss.SurvivableLost ? IntPtr.Zero : glXChooseFBConfig(connection, XDefaultScreen(connection), attributes, &count);
            if (configs == IntPtr.Zero || count == 0)
                return DisplayLoss.SurvivableLost ? gone : $"the display '{display}' has no double-buffered OpenGL frame with depth";
            _xErrors = 0;
            var context = DisplayLoss.SurvivableLost ? IntPtr.Zero : glXCreateNewContext(connection, *(IntPtr*)configs, GlxRgbaType, IntPtr.Zero, 1);
            _ = XFree(configs);
            if (DisplayLoss.SurvivableLost)
                return gone;
            _ = XSync(connection, 0);
            if (context == IntPtr.Zero || _xErrors > 0)
            {
                if (context != IntPtr.Zero && !DisplayLoss.SurvivableLost)
                    glXDestroyContext(connection, context);
                return DisplayLoss.SurvivableLost ? gone : $"the display '{display}' refuses an OpenGL context";
            }

            glXDestroyContext(connection, context);
            return DisplayLoss.SurvivableLost ? gone : null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the OpenGL library is missing ({Gl})";
        }
    }

    /// <summary>
    /// Loads the X and GL libraries the window library opens during its start, so that its own
    /// connection follows this probe closely: the less time between them, the less room for the
    /// display to vanish unseen.
    /// </summary>
    private static void PreloadWindowLibraries()
    {
        foreach (var name in (ReadOnlySpan<string>)[Gl, "libX11-xcb.so.1", "libXrandr.so.2", "libXinerama.so.1", "libXcursor.so.1", "libXi.so.6", "libXext.so.6", "libXrender.so.1", "libXxf86vm.so.1"])
            _ = NativeLibrary.TryLoad(name, out _);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int CountError(IntPtr display, IntPtr errorEvent)
    {
        _xErrors++;
        return 0;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [LibraryImport(Gl)]
    private static partial int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    [LibraryImport(Gl)]
    private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attributes, int* count);

    [LibraryImport(Gl)]
    private static partial IntPtr glXCreateNewContext(IntPtr display, IntPtr config, int renderType, IntPtr shareList, int direct);

    [LibraryImport(Gl)]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);
}
