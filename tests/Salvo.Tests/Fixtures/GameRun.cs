/// <summary>Runs the real game in-process on a fresh data folder and keeps what it printed.</summary>
internal sealed class GameRun : IDisposable
{
    public GameRun() => DataDir = Directory.CreateTempSubdirectory("salvo-test-").FullName;

    public string DataDir { get; }

    public string PrefsPath => Path.Combine(DataDir, "prefs.json");

    public int ExitCode { get; private set; }

    public string[] Lines { get; private set; } = [];

    /// <summary>
    /// The folder stays between calls, so a second Play starts on what the first left there;
    /// ExitCode and Lines hold only the latest run.
    /// </summary>
    public GameRun Play(params string[] args)
    {
        // Parse gives null for arguments it refuses, with the reason in error.
        var options = CommandLine.Parse([.. args, "--data-dir", DataDir], out var error)
            ?? throw new ArgumentException(error);
        using var output = new StringWriter();
        ExitCode = GameRunner.Run(options, output);
        // Trimming also removes the "\r" of Windows line ends.
        Lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return this;
    }

    public string[] Errors => Array.FindAll(Lines, l => l.StartsWith("[Error] ", StringComparison.Ordinal));

    public void Dispose()
    {
        // An IOException while cleaning up is swallowed, so it cannot hide the test's own result.
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
