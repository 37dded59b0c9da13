using System.Runtime.InteropServices;

namespace HostEngine.Window;

/// <summary>
/// The left button's presses and releases as the X server saw them, one by one. raylib keeps only
/// the button's state after each event poll, so a quick click whose press and release arrive in
/// the same poll (a tap on a touchpad, a fast finger) leaves no trace there at all; the X input
/// extension's raw events still count it. Counted only while the pointer is over our window.
/// Without the extension, or away from X, nothing is counted and the window reads the state alone.
/// </summary>
internal sealed unsafe partial class RawClicks : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    private readonly IntPtr _display;
    private readonly IntPtr _root;
    private readonly int _opcode;
    private readonly byte[] _event = new byte[192];

    private RawClicks(IntPtr display, IntPtr root, int opcode)
    {
        _display = display;
        _root = root;
        _opcode = opcode;
    }

    /// <summary>Presses and releases counted since the last <see cref="Take"/>.</summary>
    public int Presses { get; private set; }

    public int Releases { get; private set; }

    /// <summary>A listener on the window, or null where X or its input extension is not there.</summary>
    public static RawClicks? TryOpen()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return null;
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
                return null;
            // From 2.1 on raw events keep coming while another client holds the pointer grabbed,
            // as raylib's window does from a press to its release.
            int major = 2, minor = 2;
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }

            // Raw events come only to the root window, for every client alike.
            var bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[RawButtonPress / 8] |= (byte)(1 << (RawButtonPress % 8));
            bits[RawButtonRelease / 8] |= (byte)(1 << (RawButtonRelease % 8));
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 4, Mask = bits };
            var root = XDefaultRootWindow(display);
            if (XISelectEvents(display, root, &mask, 1) != 0)
            {
                _ = XCloseDisplay(display);
                return null;
            }

            _ = XFlush(display);
            return new RawClicks(display, root, opcode);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>
    /// Reads what the server has sent since the last call; call it right after raylib's own poll,
    /// with the window's place on the screen.
    /// </summary>
    public void Poll(int left, int top, int width, int height)
    {
        while (XPending(_display) > 0)
        {
            fixed (byte* e = _event)
            {
                _ = XNextEvent(_display, e);
                var cookie = (EventCookie*)e;
                if (cookie->Type != GenericEvent || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0)
                    continue;
                var raw = (RawEvent*)cookie->Data;
                if (raw->Detail == LeftButton && (cookie->EvType == RawButtonPress || cookie->EvType == RawButtonRelease) && PointerInside(left, top, width, height))
                {
                    if (cookie->EvType == RawButtonPress)
                        Presses++;
                    else
                        Releases++;
                }

                XFreeEventData(_display, cookie);
            }
        }
    }

    /// <summary>Forgets the counts once they have been looked at.</summary>
    public void Take() => Presses = Releases = 0;

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
            _ = XCloseDisplay(_display);
    }

    private bool PointerInside(int left, int top, int width, int height)
    {
        if (XQueryPointer(_display, _root, out _, out _, out var x, out var y, out _, out _, out _) == 0)
            return false;
        return x >= left && y >= top && x < left + width && y < top + height;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    /// <summary>Xlib's XGenericEventCookie on 64-bit.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct EventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public IntPtr Data;
    }

    /// <summary>The head of XIRawEvent, up to the button it names.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct RawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public IntPtr Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, byte* ev);

    [LibraryImport(X11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial int XGetEventData(IntPtr display, EventCookie* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, EventCookie* cookie);

    [LibraryImport(X11)]
    private static partial int XQueryPointer(IntPtr display, IntPtr window, out IntPtr root, out IntPtr child, out int rootX, out int rootY, out int x, out int y, out uint mask);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, EventMask* masks, int count);
}
