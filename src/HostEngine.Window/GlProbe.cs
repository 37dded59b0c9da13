using System.Diagnostics;

namespace HostEngine.Window;

/// <summary>
/// Asks for an OpenGL context in a short-lived child process before the window opens one in this
/// process: the GL library and raylib crash natively when that fails, and a crash in the child
/// costs nothing. The child is this same program started with <see cref="Argument"/> alone; a
/// program that opens the window answers it by calling <see cref="Answer"/> first thing in its
/// entry point (see <see cref="GameWindow.IsGlProbe"/>). A program that does not answer gets the same check made in-process instead.
/// </summary>
internal static class GlProbe
{
    public const string Argument = "--probe-gl";

    private const string Yes = "gl: yes";
    private const string No = "gl: no: ";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>True when this process is the child asked to probe; it should return <see cref="Answer"/> at once.</summary>
    public static bool IsAsked(string[] args) => args.Length == 1 && args[0] == Argument;

    /// <summary>The child's side: makes a context on the display and says whether it could.</summary>
    public static int Answer()
    {
        var why = DisplayProbe.WhyNoGlContext();
        Console.Out.WriteLine(why is null ? Yes : No + why);
        Console.Out.Flush();
        return 0;
    }

    /// <summary>Null when a context can be had, otherwise why not; checked in a child process where one can be started.</summary>
    internal static string? WhyNoContext()
    {
        var start = ChildStart();
        if (start is null)
            return DisplayProbe.WhyNoGlContext();
        try
        {
            using var child = Process.Start(start);
            if (child is null)
                return DisplayProbe.WhyNoGlContext();
            _ = child.StandardError.ReadToEndAsync();
            var reply = child.StandardOutput.ReadLineAsync();
            if (!reply.Wait(Patience))
            {
                Kill(child);
                return "the OpenGL check did not answer";
            }

            // Not waiting for the child to wind down: the sooner the window opens after the
            // answer, the less room for the display to vanish in between.
            var line = reply.Result;
            if (line == Yes)
                return null;
            if (line is not null && line.StartsWith(No, StringComparison.Ordinal))
                return line[No.Length..];
            if (!child.WaitForExit(Patience))
            {
                Kill(child);
                return "the OpenGL check did not answer";
            }

            // Died on a signal: the GL library crashed, as it would have here.
            if (child.ExitCode > 128)
                return $"the OpenGL check crashed (signal {child.ExitCode - 128})";

            // A program that does not answer the probe: ask here instead.
            return DisplayProbe.WhyNoGlContext();
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return DisplayProbe.WhyNoGlContext();
        }
    }

    private static ProcessStartInfo? ChildStart()
    {
        if (ThisProgram.Command() is not { } command)
            return null;
        var start = new ProcessStartInfo(command[0])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        for (var i = 1; i < command.Count; i++)
            start.ArgumentList.Add(command[i]);
        start.ArgumentList.Add(Argument);
        return start;
    }

    private static void Kill(Process child)
    {
        try
        {
            child.Kill();
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }
}
