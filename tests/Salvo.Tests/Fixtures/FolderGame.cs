using System.Diagnostics;

/// <summary>
/// The real game as its own headless process on a data folder the test gives, so that several
/// games can share one folder and one can be ended by SIGKILL, as a crash or a power cut would.
/// </summary>
internal sealed class FolderGame : IDisposable
{
    private readonly Process _process;
    private readonly List<string> _lines = new();

    public FolderGame(string dataDir, params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Salvo"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment.Remove("DISPLAY");
        foreach (var a in (string[])[.. args, "--headless", "--data-dir", dataDir])
            start.ArgumentList.Add(a);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, e) => Add(e.Data);
        _process.ErrorDataReceived += (_, e) => Add(e.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string[] Lines
    {
        get
        {
            lock (_lines)
                return [.. _lines];
        }
    }

    public int ExitCode => _process.ExitCode;

    public bool HasExited => _process.HasExited;

    /// <summary>Waits for the end and for its last lines; false (and the process killed) when it did not end in time.</summary>
    public bool WaitForExit(TimeSpan patience)
    {
        var ended = _process.WaitForExit(patience);
        if (!ended)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        return ended;
    }

    /// <summary>SIGKILL: nothing of the game runs after it, no writer is waited for.</summary>
    public void KillHard()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    /// <summary>
    /// Waits (up to 30 s) until <paramref name="ready"/>, then a random moment of
    /// <paramref name="from"/> to <paramref name="to"/> ms, and kills the game hard there; the
    /// game must still be running then. Returns the moment, for the test's failure message.
    /// </summary>
    public int KillAtRandomMoment(Func<bool> ready, Random random, int from, int to)
    {
        for (var waited = 0; !ready() && waited < 30_000; waited += 10)
            Thread.Sleep(10);
        var moment = random.Next(from, to);
        Thread.Sleep(moment);
        Xunit.Assert.False(HasExited, "the game ended before it was killed:\n" + string.Join('\n', Lines));
        KillHard();
        return moment;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private void Add(string? line)
    {
        if (line is null)
            return;
        lock (_lines)
            _lines.Add(line);
    }
}
