using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace HostEngine.Window;

/// <summary>
/// When the X connection dies under the window (the window destroyed from outside, the server
/// gone), Xlib calls its fatal-error handler and then ends the process with an error of its own.
/// The window is the game's only way to the player then, so the run ends as a close would:
/// the last words are said (the preferences written, a line in the log) and the process exits
/// with 0. Xlib allows no return from this handler.
/// </summary>
internal static unsafe partial class DisplayLoss
{
    private const string X11 = "libX11.so.6";

    private static Action? _lastWords;
    private static bool _watching;
    private static IntPtr _survivable;
    private static bool _survivableLost;

    /// <summary>From now on a lost display runs <paramref name="lastWords"/> and ends the process with exit code 0.</summary>
    public static void Watch(Action? lastWords)
    {
        _lastWords = lastWords;
        if (_watching || (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()))
            return;
        try
        {
            _ = XSetIOErrorHandler(&OnLost);
            _watching = true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 there is no X connection to lose.
        }
    }

    /// <summary>
    /// Lets a connection of our own (the probe's) die without ending the process: Xlib marks it
    /// dead and every later request on it returns at once. Call right after opening it, before
    /// any request.
    /// </summary>
    public static void Survive(IntPtr connection)
    {
        Watch(_lastWords);
        _survivable = connection;
        _survivableLost = false;
        try
        {
            XSetIOErrorExitHandler(connection, &ReturnFromLoss, IntPtr.Zero);
        }
        catch (EntryPointNotFoundException)
        {
            // An Xlib older than 1.7 cannot be told; the loss then ends the run as any other.
            _survivable = IntPtr.Zero;
        }
    }

    /// <summary>Whether the survivable connection has died so far.</summary>
    public static bool SurvivableLost => _survivableLost;

    /// <summary>Whether <paramref name="connection"/>, made survivable, has died; it is forgotten after.</summary>
    public static bool EndSurvival(IntPtr connection)
    {
        var lost = _survivable == connection && _survivableLost;
        _survivable = IntPtr.Zero;
        _survivableLost = false;
        return lost;
    }

    /// <summary>The window closed in good order: a later loss belongs to no one.</summary>
    public static void Forget() => _lastWords = null;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnLost(IntPtr display)
    {
        if (display != IntPtr.Zero && display == _survivable)
        {
            _survivableLost = true;
            return 0;
        }

        try
        {
            _lastWords?.Invoke();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The exit below matters more than whatever the last words failed at.
        }

        Console.Out.Flush();
        _exit(0);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ReturnFromLoss(IntPtr display, IntPtr data) => _survivableLost = true;

    [LibraryImport(X11)]
    private static partial void XSetIOErrorExitHandler(IntPtr display, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> handler, IntPtr data);

    [LibraryImport(X11)]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    [LibraryImport("libc.so.6")]
    private static partial void _exit(int status);
}
