using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace HostEngine.Window;

/// <summary>
/// The last line of defence around raylib's window open, which goes on into GL after its window
/// library failed and dies of a segmentation fault. That can still happen after every check
/// passed, when the display vanishes in the moment between the last check and the open. For
/// the length of the open, a fault starts this same program afresh in place of the dying one
/// (same process, arguments, output and exit-code reader) with <see cref="Variable"/> set,
/// and the new run falls back to headless at once, with a warning, as for any other display
/// that cannot be used. Everything the handler needs is made ready before the open: it only
/// calls execve.
/// </summary>
internal static unsafe partial class OpenCrashGuard
{
    /// <summary>Set in the restarted run; the reason the window could not be opened.</summary>
    public const string Variable = "HOSTENGINE_WINDOW_CRASHED";

    private const int SegmentationFault = 11;
    private const int BusError = 7;

    // The fault stays unblocked in the handler, so the restarted program inherits no blocked fault.
    private const int NoDefer = 0x40000000;

    private static byte* _path;
    private static byte** _argv;
    private static byte** _envp;

    /// <summary>Why the window cannot be opened in a run that a crashed open restarted; null otherwise.</summary>
    public static string? WhyRestarted() => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } why ? why : null;

    /// <summary>Runs <paramref name="open"/> with a fault restarting the program headless instead of killing it.</summary>
    public static void Run(Action open)
    {
        if (!OperatingSystem.IsLinux() || !Prepare())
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

    private static bool Prepare()
    {
        if (_path is not null)
            return true;
        if (ThisProgram.Command() is not { } args)
            return false;
        var given = Environment.GetCommandLineArgs();
        for (var i = 1; i < given.Length; i++)
            args.Add(given[i]);

        var env = new List<string>();
        foreach (System.Collections.DictionaryEntry e in Environment.GetEnvironmentVariables())
        {
            if ((string)e.Key != Variable)
                env.Add($"{e.Key}={e.Value}");
        }

        env.Add($"{Variable}=the window library failed on the display and crashed; the run was started again without a window");
        _path = Utf8(args[0]);
        _argv = Array(args);
        _envp = Array(env);
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnFault(int signal)
    {
        _ = execve(_path, _argv, _envp);
        // No program to start again: die of the fault as before.
        _exit(128 + signal);
    }

    private static byte** Array(List<string> items)
    {
        var array = (byte**)NativeMemory.AllocZeroed((nuint)(items.Count + 1), (nuint)sizeof(byte*));
        for (var i = 0; i < items.Count; i++)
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

    /// <summary>glibc's struct sigaction on 64-bit Linux.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct SigAction
    {
        public IntPtr Handler;
        public fixed ulong Mask[16];
        public int Flags;
        public IntPtr Restorer;
    }

    [LibraryImport("libc.so.6")]
    private static partial int sigaction(int signal, SigAction* action, SigAction* old);

    [LibraryImport("libc.so.6")]
    private static partial int execve(byte* path, byte** argv, byte** envp);

    [LibraryImport("libc.so.6")]
    private static partial void _exit(int status);
}
