using System.Diagnostics;

/// <summary>
/// A private Xvfb display for one test, on a display number nobody else on the machine holds;
/// killed with the test. <see cref="GlxOff"/> starts one that accepts X clients but refuses GL.
/// </summary>
internal sealed class XServer : IDisposable
{
    private static int _next = 200 + Environment.ProcessId % 300;

    private readonly Process _process;
    private readonly int _number;

    private XServer(Process process, int number)
    {
        _process = process;
        _number = number;
        Display = $":{number}";
    }

    /// <summary>Where Xvfb is, or null when it is not installed.</summary>
    public static string? Binary { get; } = Find("Xvfb");

    public static string? XdoTool { get; } = Find("xdotool");

    public string Display { get; }

    public bool Running => !_process.HasExited;

    public static XServer Start(bool glxOff = false)
    {
        for (var attempt = 0; attempt < 20; attempt++)
        {
            var number = Interlocked.Increment(ref _next);
            if (Taken(number))
                continue;
            var start = new ProcessStartInfo(Binary!) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in (string[])[$":{number}", "-screen", "0", "1280x720x24", "-nolisten", "tcp"])
                start.ArgumentList.Add(a);
            if (glxOff)
            {
                start.ArgumentList.Add("-extension");
                start.ArgumentList.Add("GLX");
            }

            var process = Process.Start(start)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            // Up once its socket is there and its lock names it: a server started on the same
            // number at the same moment by another test run finds the other's socket, and gives
            // the number up only a moment later.
            var socket = $"/tmp/.X11-unix/X{number}";
            bool Up() => File.Exists(socket) && LockOwner(number) == process.Id && Listens(socket);
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(10) && !process.HasExited && !Up())
                Thread.Sleep(20);
            if (!process.HasExited && Up())
                return new XServer(process, number);
            Stop(process, number);
        }

        throw new InvalidOperationException("no Xvfb display could be started");
    }

    public static XServer GlxOff() => Start(glxOff: true);

    /// <summary>Ends the server as a crash or a closed session would: its clients lose the connection.</summary>
    public void Kill() => Stop(_process, _number);

    /// <summary>The id of the first window whose title contains <paramref name="name"/>, waiting for it to appear; null if none did.</summary>
    public string? WaitForWindow(string name, TimeSpan patience)
    {
        var until = DateTime.UtcNow + patience;
        while (DateTime.UtcNow < until)
        {
            var id = RunXdoTool("search", "--name", name);
            if (!string.IsNullOrWhiteSpace(id))
                return id.Split('\n')[0].Trim();
            Thread.Sleep(100);
        }

        return null;
    }

    public string RunXdoTool(params string[] args)
    {
        var start = new ProcessStartInfo(XdoTool!) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = Display;
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    public void Dispose()
    {
        Stop(_process, _number);
        _process.Dispose();
    }

    // A killed server leaves its lock and socket behind; unswept, they would fill the range of
    // display numbers run by run until no test finds a free one. Only a lock that names this
    // server is swept: a server that lost the number to one started at the same moment by another
    // test run on the machine would otherwise take that one's socket away under its clients.
    private static void Stop(Process process, int number)
    {
        try
        {
            if (!process.HasExited)
            {
                process.Kill();
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        if (process.HasExited && LockOwner(number) == process.Id)
        {
            TryDelete($"/tmp/.X{number}-lock");
            TryDelete($"/tmp/.X11-unix/X{number}");
        }
    }

    /// <summary>The process id Xvfb wrote into the display's lock, or null when there is none to read.</summary>
    // A socket file can outlive the server that made it: the display is up only once a client
    // gets through, or the game's first connection is refused.
    private static bool Listens(string socket)
    {
        try
        {
            using var probe = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
            probe.Connect(new System.Net.Sockets.UnixDomainSocketEndPoint(socket));
            return true;
        }
        catch (System.Net.Sockets.SocketException)
        {
            return false;
        }
    }

    private static int? LockOwner(int number)
    {
        try
        {
            return int.TryParse(File.ReadAllText($"/tmp/.X{number}-lock").Trim(), out var pid) ? pid : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>A display number is taken while the server named in its lock lives; Xvfb itself clears a stale lock.</summary>
    private static bool Taken(int number)
    {
        var lockFile = $"/tmp/.X{number}-lock";
        if (!File.Exists(lockFile))
            return File.Exists($"/tmp/.X11-unix/X{number}");
        try
        {
            if (!int.TryParse(File.ReadAllText(lockFile).Trim(), out var pid))
                return true;
            using var owner = Process.GetProcessById(pid);
            return !owner.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            return true;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(dir, name);
            if (File.Exists(path))
                return path;
        }

        return null;
    }
}

/// <summary>A test that needs Xvfb (and xdotool when asked); skipped, saying why, where they are not installed.</summary>
internal sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute(bool xdotool = false)
    {
        if (XServer.Binary is null)
            Skip = "Xvfb is not installed (apt-get install xvfb); the window is not tried";
        else if (xdotool && XServer.XdoTool is null)
            Skip = "xdotool is not installed (apt-get install xdotool); the window is not handled from outside";
    }
}
