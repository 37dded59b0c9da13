/*
 * Runs the real game on data folders it must refuse, and checks for exit code 2, a single error
 * line and nothing created on disk. The theory passes no --data-dir, so HOME and XDG_DATA_HOME
 * alone steer the choice of folder; the fact instead plants a symbolic link as the lock file in a
 * GameRun's own folder. xUnit builds a new instance per case, so each starts with an empty _work,
 * which Dispose deletes.
 */
using System.Diagnostics;

/// <summary>The data folder a game picks on its own, and one it refuses to trust.</summary>
public sealed class DataFolderPlaceTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("salvo-place-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    [Theory]
    [InlineData("WORK/file/data", "WORK", "[Error] The data folder 'WORK/file/data/Salvo' cannot be used: ")]
    [InlineData(null, "/nonexistent-home-of-salvo", "[Error] There is no data folder to keep the game's progress in: the home folder '/nonexistent-home-of-salvo' (HOME) does not exist. Give one with --data-dir DIR.")]
    [InlineData("relative", "home", "[Error] There is no data folder to keep the game's progress in: HOME is 'home', not an absolute path, and XDG_DATA_HOME is 'relative', not an absolute path. Give one with --data-dir DIR.")]
    public async Task A_data_folder_from_the_environment_that_cannot_be_used_is_named_in_one_error_and_nothing_is_made(string? xdg, string home, string line)
    {
        // A plain file stands where the first case needs a directory, so WORK/file/data/Salvo
        // cannot be made beneath it.
        File.WriteAllText(Path.Combine(_work, "file"), "");
        var start = new ProcessStartInfo(Path.Combine(AppContext.BaseDirectory, "Salvo"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = _work,
        };
        start.Environment.Remove("DISPLAY");
        start.Environment["HOME"] = home.Replace("WORK", _work, StringComparison.Ordinal);
        // Null removes the variable, which the child would otherwise inherit from the test run.
        if (xdg is null)
            start.Environment.Remove("XDG_DATA_HOME");
        else
            start.Environment["XDG_DATA_HOME"] = xdg.Replace("WORK", _work, StringComparison.Ordinal);
        foreach (var a in (string[])["--headless", "--frames", "2"])
            start.ArgumentList.Add(a);

        using var game = Process.Start(start)!;
        // Both pipes are drained at once, or the game could block on a full one and never exit.
        var output = game.StandardOutput.ReadToEndAsync();
        var errors = await game.StandardError.ReadToEndAsync();
        await game.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(60));

        Assert.Equal(2, game.ExitCode);
        var said = Assert.Single((await output + errors).Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(line.Replace("WORK", _work, StringComparison.Ordinal), said, StringComparison.Ordinal);
        // A relative HOME or XDG_DATA_HOME, if followed, would leave its folder here, since _work
        // is the working directory.
        Assert.Equal(["file"], Directory.GetFileSystemEntries(_work).Select(Path.GetFileName));
        Assert.False(Directory.Exists("/nonexistent-home-of-salvo"));
    }

    [Fact]
    public void A_lock_file_that_is_a_link_refuses_the_run_with_one_error_and_its_target_is_not_made()
    {
        using var run = new GameRun();
        var target = Path.Combine(_work, "planted");
        // The target does not exist, so a game that followed the link while creating its lock
        // would make it.
        File.CreateSymbolicLink(Path.Combine(run.DataDir, "data.lock"), target);

        run.Play("--headless", "--frames", "2");

        Assert.Equal(2, run.ExitCode);
        Assert.Equal([$"[Error] The data folder {run.DataDir} cannot be used: its lock file data.lock is a link, which the game does not follow; remove the link and start again."], run.Lines);
        Assert.False(File.Exists(target));
        Assert.Equal(["data.lock"], Directory.GetFileSystemEntries(run.DataDir).Select(Path.GetFileName));
    }
}
