using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace HostEngine.Window;

/// <summary>
/// The window's hold on the X display. raylib's window library cannot fail to open without
/// crashing the process, and Xlib ends the process when its connection dies; so the display is
/// asked first, through Xlib alone, whether it takes connections and offers GLX, and from then
/// until the window closes a lost connection ends the run as a close would: the last words are
/// said (the preferences written, a line in the log) and the process exits with 0.
/// <para>
/// Only Xlib is asked, never the GL library: Xlib survives a connection that dies under it (it
/// calls its error handlers and returns), the GL library does not. Where Xlib can be told so
/// (1.7 and later) the question's own connection is allowed to die and the answer is that the
/// display went away; an older Xlib reaches the watch below, and the run ends cleanly instead.
/// </para>
/// <para>
/// The open itself can still crash after every check passed, when the display vanishes between
/// the answer and the open or during it (raylib goes on into GL after its window library failed).
/// For the length of the open a fault starts this same program afresh in place of the dying one
/// (same process, arguments, output and exit-code reader), and the new run is told why the window
/// cannot be opened and falls back as for any other display that cannot be used.
/// </para>
/// </summary>
internal static unsafe partial class DisplayGuard
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    /// <summary>Set in a run that a crashed open started again; the reason the window could not be opened.</summary>
    private const string Restarted = "HOSTENGINE_WINDOW_CRASHED";

    private const int SegmentationFault = 11;
    private const int BusError = 7;

    // The fault stays unblocked in the handler, so the restarted program inherits no blocked fault.
    private const int NoDefer = 0x40000000;

    private static readonly bool HasX = OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD();

    // Xlib's handler for a lost connection and the fault handler are process-wide and carry no
    // data of their own, so what they need has to wait for them here: the window's last words,
    // and the restart made ready before the open. Nothing else of the guard is kept.
    private static Action? _lastWords;
    private static byte** _restart;

    /// <summary>From now on a lost display runs <paramref name="lastWords"/> and ends the process with exit code 0.</summary>
    public static void Watch(Action lastWords)
    {
        _lastWords = lastWords;
        if (!HasX)
            return;
        try
        {
            _ = XSetIOErrorHandler(&OnLost);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libX11 there is no X connection to lose.
        }
    }

    /// <summary>The window closed in good order, or never opened: a later loss belongs to no one.</summary>
    public static void Forget() => _lastWords = null;

    /// <summary>Null when a window with OpenGL can be opened on the display, otherwise why not.</summary>
    public static string? WhyNoWindow()
    {
        if (Environment.GetEnvironmentVariable(Restarted) is { Length: > 0 } crashed)
            return crashed;
        if (!HasX)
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

        // The question's own connection may die: Xlib then marks it dead and returns to us
        // through ReturnFromLoss, which notes it here. While it is asked, the process-wide
        // handler lets every loss go that far; the watch's handler comes back after.
        var lost = false;
        var survivable = true;
        try
        {
            XSetIOErrorExitHandler(connection, &ReturnFromLoss, (IntPtr)(&lost));
        }
        catch (EntryPointNotFoundException)
        {
            // An Xlib older than 1.7: a loss from here on goes to the watch.
            survivable = false;
        }

        var watch = survivable ? XSetIOErrorHandler(&LetLossReturn) : IntPtr.Zero;
        var glx = XQueryExtension(connection, "GLX", out _, out _, out _) != 0;
        _ = XCloseDisplay(connection);
        if (survivable)
            _ = XSetIOErrorHandler((delegate* unmanaged[Cdecl]<IntPtr, int>)watch);
        if (lost)
            return $"the display '{display}' went away while it was asked";
        if (!glx)
            return $"the display '{display}' offers no OpenGL (no GLX extension)";
        if (!NativeLibrary.TryLoad(Gl, out _))
            return $"the OpenGL library is missing ({Gl})";

        // Loaded now, the libraries the window library opens cost its own connection no time:
        // the sooner it follows this answer, the less room for the display to vanish unseen.
        foreach (var name in (ReadOnlySpan<string>)["libX11-xcb.so.1", "libXrandr.so.2", "libXinerama.so.1", "libXcursor.so.1", "libXi.so.6", "libXext.so.6", "libXrender.so.1", "libXxf86vm.so.1"])
            _ = NativeLibrary.TryLoad(name, out _);
        return null;
    }

    /// <summary>Runs <paramref name="open"/> with a fault restarting the program, told why, instead of killing it.</summary>
    public static void Open(Action open)
    {
        if (!OperatingSystem.IsLinux() || !PrepareRestart())
        {
            open();
            return;
        }

        var action = new SigAction { Handler = (IntPtr)(delegate* unmanaged[Cdecl]<int, void>)&OnFault, Flags = NoDefer };
        SigAction oldSegv, oldBus;
        var guarded = sigaction(SegmentationFault, &action, &oldSegv) == 0;
        guarded &= sigaction(BusError, &action, &oldBus) == 0;
        try
        {
            open();
        }
        finally
        {
            // The runtime's own handlers come back: managed code relies on them.
            if (guarded)
            {
                _ = sigaction(SegmentationFault, &oldSegv, null);
                _ = sigaction(BusError, &oldBus, null);
            }
        }
    }

    /// <summary>Everything the fault handler needs, made before the open: the handler only calls execve.</summary>
    private static bool PrepareRestart()
    {
        if (_restart is not null)
            return true;
        string[] args;
        try
        {
            // This process's own argv, host and entry assembly included, as the kernel holds it.
            args = File.ReadAllText("/proc/self/cmdline").TrimEnd('\0').Split('\0');
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }

        var env = new List<string>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            if ((string)e.Key != Restarted)
                env.Add($"{e.Key}={e.Value}");
        }

        env.Add($"{Restarted}=the window library failed on the display and crashed; the run was started again without a window");
        var argv = Strings(args);
        var envp = Strings([.. env]);
        _restart = (byte**)NativeMemory.Alloc(3, (nuint)sizeof(byte*));
        _restart[0] = Utf8("/proc/self/exe");
        _restart[1] = (byte*)argv;
        _restart[2] = (byte*)envp;
        return true;
    }

    private static byte** Strings(string[] items)
    {
        var array = (byte**)NativeMemory.AllocZeroed((nuint)(items.Length + 1), (nuint)sizeof(byte*));
        for (var i = 0; i < items.Length; i++)
            array[i] = Utf8(items[i]);
        return array;
    }

    private static byte* Utf8(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        var copy = (byte*)NativeMemory.AllocZeroed((nuint)bytes.Length + 1);
        bytes.CopyTo(new Span<byte>(copy, bytes.Length));
        return copy;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnFault(int signal)
    {
        _ = execve(_restart[0], (byte**)_restart[1], (byte**)_restart[2]);
        // No program to start again: die of the fault as before.
        _exit(128 + signal);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LetLossReturn(IntPtr display) => 0;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnLost(IntPtr display)
    {
        try
        {
            _lastWords?.Invoke();
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // The exit below matters more than whatever the last words failed at.
        }

        Console.Out.Flush();

        // Xlib allows no return from here.
        _exit(0);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void ReturnFromLoss(IntPtr display, IntPtr data) => *(bool*)data = true;

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial IntPtr XSetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    [LibraryImport(X11)]
    private static partial void XSetIOErrorExitHandler(IntPtr display, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> handler, IntPtr data);

    [LibraryImport("libc.so.6")]
    private static partial int sigaction(int signal, SigAction* action, SigAction* old);

    [LibraryImport("libc.so.6")]
    private static partial int execve(byte* path, byte** argv, byte** envp);

    [LibraryImport("libc.so.6")]
    private static partial void _exit(int status);

    /// <summary>glibc's struct sigaction on 64-bit Linux.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct SigAction
    {
        public IntPtr Handler;
        public fixed ulong Mask[16];
        public int Flags;
        public IntPtr Restorer;
    }
}
