using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using HostEngine.Logging;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// raylib's warnings and errors as lines of the engine's log, prefixed "raylib: "; its
/// information chatter is left out so the log stays the game's own.
/// </summary>
internal static unsafe class RaylibLog
{
    private static Log? _target;

    public static void Attach(Log log)
    {
        _target = log;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        var log = _target;
        if (log is null || level < (int)TraceLogLevel.Warning)
            return;
        try
        {
            var message = "raylib: " + Raylib_cs.Logging.GetLogMessage((IntPtr)text, (IntPtr)args).TrimEnd();
            if (level >= (int)TraceLogLevel.Error)
                log.Error(message);
            else
                log.Warning(message);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // An exception must not unwind into native code; a lost line is the lesser harm.
        }
    }
}
