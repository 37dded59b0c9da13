using System.Diagnostics;

/// <summary>
/// The real game as its own process, on a display of the test's choosing and a fresh data
/// folder: what a player's start does, down to the exit code or the signal that ends it.
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();

    public GameProcess(string? display, params string[] args)
    {
        DataDir = Directory.CreateTempSubdirectory("salvo-window-").FullName;
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Salvo"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display is null)
            start.Environment.Remove("DISPLAY");
        else
            start.Environment["DISPLAY"] = display;
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(DataDir);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
    }

    public string DataDir { get; }

    public string PrefsPath => Path.Combine(DataDir, "prefs.json");

    public string[] Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    public string Output => string.Join('\n', Lines);

    /// <summary>The exit code; 128 + the signal's number when a signal ended it.</summary>
    public int ExitCode => _process.ExitCode;

    public bool HasExited => _process.HasExited;

    /// <summary>Starts the game with <paramref name="name"/> set to <paramref name="value"/> in its environment.</summary>
    public GameProcess WithEnvironment(string name, string value)
    {
        _process.StartInfo.Environment[name] = value;
        return this;
    }

    public GameProcess Start()
    {
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        return this;
    }

    /// <summary>Asks the game to end as Ctrl+C in its terminal does (SIGINT).</summary>
    public void Interrupt()
    {
        using var kill = Process.Start(new ProcessStartInfo("kill", ["-INT", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]) { UseShellExecute = false })!;
        kill.WaitForExit();
    }

    /// <summary>Waits for the end; false (and the process killed) when it did not end in time.</summary>
    public bool WaitForExit(TimeSpan patience)
    {
        if (_process.WaitForExit(patience))
        {
            _process.WaitForExit();
            return true;
        }

        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        return false;
    }

    /// <summary>Waits until <paramref name="done"/> holds, checked every few milliseconds; false when it did not within <paramref name="patience"/> or the game ended first.</summary>
    public bool WaitUntil(Func<bool> done, TimeSpan patience)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > patience || _process.HasExited)
                return done();
            Thread.Sleep(25);
        }

        return true;
    }

    /// <summary>The preferences file as it is now; empty while there is none.</summary>
    public string PrefsText()
    {
        try
        {
            return File.ReadAllText(PrefsPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    public GameProcess Run(TimeSpan patience)
    {
        Start();
        Assert.True(WaitForExit(patience), "the game did not end in time:\n" + Output);
        return this;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Add(string? line)
    {
        if (line is null)
            return;
        lock (_lines)
            _lines.Add(line);
    }
}
