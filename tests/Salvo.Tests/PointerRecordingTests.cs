/*
 * Records pointer input from one run of the game, replays it in another, and checks how bad
 * recordings and failed writes end a run. Tests start the program through GameRun, or through bash
 * where a system limit is needed, and read its exit code and output lines. Code 2 goes with input
 * or options refused at the start, code 1 with a recording or sound file that could not be written
 * during the run. The tests lean on Linux features such as mkfifo, /dev/zero and /dev/full.
 */
using System.Diagnostics;

public class PointerRecordingTests
{
    /// <summary>
    /// Keeps the lines in the order they were printed, so comparing two runs compares the sequence
    /// of events and not just their number.
    /// </summary>
    private static string[] VictoriesAndCoins(GameRun run) => Array.FindAll(run.Lines, l =>
        l.Contains("Invoke Global Event (Victory)", StringComparison.Ordinal) || l.Contains("Coins", StringComparison.Ordinal));

    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    public void What_the_bot_did_replays_to_the_same_victories_and_coins(int seed)
    {
        // Declared before the runs, so it is disposed after them and the files outlast both.
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "bot.txt");
        // Both runs get the same seed and length. The replay has no bot, so its presses come from
        // the file alone, which the first run must have finished writing.
        using var recorded = new GameRun().Play("--headless", "--autoplay", "--record", path, "--seed", $"{seed}", "--seconds", "150", "--verbose");
        using var replayed = new GameRun().Play("--headless", "--replay", path, "--seed", $"{seed}", "--seconds", "150", "--verbose");

        Assert.Equal(0, recorded.ExitCode);
        Assert.Equal(0, replayed.ExitCode);
        Assert.Empty(replayed.Errors);
        var expected = VictoriesAndCoins(recorded);
        // Without a win in the first run, two empty lists would be equal and the test would prove
        // nothing.
        Assert.Contains(expected, l => l.Contains("(Victory)", StringComparison.Ordinal));
        Assert.Equal(expected, VictoriesAndCoins(replayed));
    }

    [Fact]
    public void A_recording_with_nothing_pressed_plays_no_game()
    {
        using var folder = new TempFolder();
        // The pointer moves once and nothing is pressed. The run still ends with code 0, but no
        // coins are added.
        var path = folder.Write("still.txt", "1 move 640 360\n");
        using var replayed = new GameRun().Play("--headless", "--replay", path, "--seed", "2", "--seconds", "60", "--verbose");

        Assert.Equal(0, replayed.ExitCode);
        Assert.DoesNotContain(replayed.Lines, l => l.Contains("AddResource (Coins", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("1 move 0 0\n2 press 10 20\n3 jump 10 20\n", 3)]
    [InlineData("1 move 0 0\n2 press 10\n", 2)]
    [InlineData("1 move 0 0 0\n", 1)]
    [InlineData("one move 0 0\n", 1)]
    [InlineData("1 move 0 0\n9 press 1 1\n8 release 1 1\n", 3)]
    [InlineData("1 move 0 nan\n", 1)]
    [InlineData("1 move 1e9 0\n", 1)]
    public void A_bad_line_stops_the_run_before_it_starts_with_one_error_naming_file_and_line(string text, int line)
    {
        using var folder = new TempFolder();
        var path = folder.Write("bad.txt", text);
        using var run = new GameRun().Play("--headless", "--replay", path, "--seconds", "5");

        Assert.Equal(2, run.ExitCode);
        // Single covers all the output, so the refusal must print this line and nothing else.
        var error = Assert.Single(run.Lines);
        Assert.StartsWith("[Error] ", error, StringComparison.Ordinal);
        Assert.Contains($"'{path}'", error, StringComparison.Ordinal);
        Assert.Contains($"line {line}:", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fifo_a_device_an_oversized_or_missing_file_is_refused_with_one_error()
    {
        using var folder = new TempFolder();
        var fifo = Path.Combine(folder.Path, "pipe");
        // Nothing writes to this pipe, so a plain open for reading would hang; the program has to
        // look at the kind of file first.
        Process.Start("mkfifo", fifo)!.WaitForExit();
        var big = Path.Combine(folder.Path, "big.txt");
        // Setting the length makes a file of 68,157,440 bytes without writing its contents. The
        // block closes it before the game is run on it.
        using (var f = File.Create(big))
            f.SetLength(65L * 1024 * 1024);

        // Pairs each path with words its error must contain. /dev/zero has no end, so reading it
        // whole would not finish.
        foreach (var (path, why) in new[] { (fifo, "a FIFO"), ("/dev/zero", "a device"), (big, "more than"), (Path.Combine(folder.Path, "none.txt"), "none.txt") })
        {
            using var run = new GameRun().Play("--headless", "--replay", path, "--seconds", "5");
            Assert.Equal(2, run.ExitCode);
            var error = Assert.Single(run.Lines);
            Assert.Contains($"The pointer recording '{path}' cannot be replayed", error, StringComparison.Ordinal);
            Assert.Contains(why, error, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_recording_that_cannot_be_written_stops_the_run_with_one_error()
    {
        using var folder = new TempFolder();
        // The folder between is not created, so the file cannot be opened and the run is refused
        // with code 2.
        var path = Path.Combine(folder.Path, "no-such-folder", "rec.txt");
        using var run = new GameRun().Play("--headless", "--autoplay", "--record", path, "--seconds", "5");

        Assert.Equal(2, run.ExitCode);
        var error = Assert.Single(run.Lines);
        Assert.Contains($"The pointer recording cannot be written to '{path}'", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--record", "rec.txt", "The pointer recording")]
    [InlineData("--audio-out", "sound.wav", "The sound file")]
    public void A_recording_onto_a_full_device_ends_the_run_with_code_1_and_one_line(string option, string name, string what)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, name);
        // /dev/full opens normally but refuses writes for lack of space, so the failure comes only
        // once the run is writing, hence code 1 and not 2.
        File.CreateSymbolicLink(path, "/dev/full");
        using var run = new GameRun().Play("--headless", "--autoplay", option, path, "--seconds", "20", "--quiet");

        Assert.Equal(1, run.ExitCode);
        var error = Assert.Single(run.Lines);
        Assert.StartsWith($"[Error] {what} '{path}' could not be written (", error, StringComparison.Ordinal);
        // The link must still be there and point to the device: clearing up after the failed write
        // must not remove or replace it.
        Assert.Equal("/dev/full", new FileInfo(path).LinkTarget);
    }

    [Fact]
    public async Task Recordings_cut_short_by_the_largest_file_the_system_allows_are_removed_and_the_run_ends_with_code_1()
    {
        using var folder = new TempFolder();
        var record = Path.Combine(folder.Path, "rec.txt");
        var sound = Path.Combine(folder.Path, "sound.wav");
        // The shell is needed to set a file size limit for this one process and what it starts.
        var start = new ProcessStartInfo("bash")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // 16 KB a file; the runtime's own double-mapped code needs the limit lifted from its memory.
        start.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        // Keeps the run from picking up the display of the machine the tests run on.
        start.Environment.Remove("DISPLAY");
        // Going over the limit normally kills a process with SIGXFSZ. The signal is ignored here,
        // and that carries over exec, so the write fails with an error the game can report. With
        // bash -c the first argument after the script becomes $0, here the program, and the rest
        // become "$@"; exec makes the exit code the game's own.
        foreach (var a in (string[])["-c", "trap '' XFSZ; ulimit -f 16; exec \"$0\" \"$@\"", Path.Combine(AppContext.BaseDirectory, "Salvo"),
                     "--headless", "--autoplay", "--seconds", "100", "--quiet", "--record", record, "--audio-out", sound, "--data-dir", Path.Combine(folder.Path, "data")])
            start.ArgumentList.Add(a);
        using var game = Process.Start(start)!;
        // Standard output is read while standard error is awaited. Reading one to its end first
        // could leave the game blocked on a full pipe of the other.
        var reading = game.StandardOutput.ReadToEndAsync();
        var errors = await game.StandardError.ReadToEndAsync();
        await game.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(90));
        var output = await reading;

        Assert.True(game.ExitCode == 1, $"exit code {game.ExitCode}: {output}{errors}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // One line for the recording and one for the sound: the first failure must not hide the
        // second.
        Assert.Equal(2, lines.Length);
        Assert.All(lines, l => Assert.Contains("could not be written", l, StringComparison.Ordinal));
        // A file cut off at the limit is removed, unlike the link to a device in the test above.
        Assert.False(File.Exists(record), "the cut recording was kept");
        Assert.False(File.Exists(sound), "the cut sound was kept");
    }

    [Fact]
    public void A_recording_of_a_run_refused_before_it_started_is_not_left_behind()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "rec.txt");
        // The recording path is good and only the level is refused, so the run ends with code 2
        // and must leave no file at that path.
        using var run = new GameRun().Play("--headless", "--autoplay", "--record", path, "--level", "999", "--seconds", "5");

        Assert.Equal(2, run.ExitCode);
        Assert.False(File.Exists(path));
    }

    [Theory]
    [InlineData("--replay a.txt --record b.txt", "--replay cannot go with --record")]
    [InlineData("--autoplay --replay a.txt", "--replay cannot go with --autoplay")]
    [InlineData("--replay", "option --replay needs a value")]
    [InlineData("--record --headless", "option --record needs a value")]
    public void Options_that_cannot_go_together_are_a_usage_error(string args, string message)
    {
        // A refused command line gives null and a message. In the last case --headless is not
        // taken as the value of --record, since it is itself an option.
        Assert.Null(CommandLine.Parse(args.Split(' '), out var error));
        Assert.StartsWith(message, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// A folder for one test, deleted with its contents on disposal.
    /// </summary>
    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = Directory.CreateTempSubdirectory("salvo-pointer-").FullName;

        public string Write(string name, string text)
        {
            // The full name is needed because the property Path hides the class of that name in
            // here.
            var path = System.IO.Path.Combine(Path, name);
            File.WriteAllText(path, text);
            return path;
        }

        public void Dispose() => Directory.Delete(Path, recursive: true);
    }
}
