/// <summary>
/// A run refused before it starts (a bad option value, a file it cannot use, damaged content)
/// ends with its one error line and leaves the data folder as it found it, with --reset-progress too.
/// </summary>
public sealed class RefusedRunTests : IDisposable
{
    private readonly string _work = Directory.CreateTempSubdirectory("salvo-refused-").FullName;

    public void Dispose() => Directory.Delete(_work, recursive: true);

    public static TheoryData<string, int> Refusals => new()
    {
        { "--replay BADREC", 2 },
        { "--level 99", 2 },
        { "--scene NoSuch", 2 },
        { "--record WORK/no-such-folder/rec.txt", 2 },
        { "--audio-out WORK/no-such-folder/sound.wav", 2 },
        { "--content DAMAGED", 1 },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_run_with_reset_progress_leaves_the_data_folder_byte_for_byte_as_it_was(string refusal, int code)
    {
        using var run = new GameRun();
        File.WriteAllText(run.PrefsPath, "{\n  \"CurrentLevelIndex\": 4,\n  \"Resource_Coins\": 57,\n  \"SoundOn\": 1\n}");
        File.WriteAllText(Path.Combine(run.DataDir, "BestStars.json"), "{\"stars\":[3,2,1]}");
        File.WriteAllText(Path.Combine(run.DataDir, "PlayerStatistics.json"), "{\"enemiesKilled\":57}");
        File.WriteAllText(Path.Combine(run.DataDir, "data.lock"), "");
        var before = Snapshot(run.DataDir);
        using var damaged = refusal.Contains("DAMAGED", StringComparison.Ordinal) ? new ShippedContentCopy() : null;
        damaged?.Write("Settings/DebugSettings.json", "{ \"type\": \"DebugSettings\", \"fields\": ");
        var badRecording = Path.Combine(_work, "bad.txt");
        File.WriteAllText(badRecording, "1 move 0 0\n2 jump 0 0\n");
        var args = refusal.Replace("BADREC", badRecording, StringComparison.Ordinal)
            .Replace("WORK", _work, StringComparison.Ordinal)
            .Replace("DAMAGED", damaged?.Root ?? "", StringComparison.Ordinal)
            .Split(' ');

        run.Play([.. args, "--reset-progress", "--headless", "--seconds", "5"]);

        Assert.Equal(code, run.ExitCode);
        Assert.Single(run.Errors);
        Assert.DoesNotContain(run.Lines, l => l.Contains("Progress reset", StringComparison.Ordinal));
        Assert.Equal(before, Snapshot(run.DataDir));
    }

    [Fact]
    public void A_run_that_is_not_refused_resets_the_progress_it_was_asked_to()
    {
        using var run = new GameRun();
        File.WriteAllText(run.PrefsPath, "{ \"Resource_Coins\": 57 }");
        File.WriteAllText(Path.Combine(run.DataDir, "BestStars.json"), "{}");

        run.Play("--reset-progress", "--headless", "--frames", "2");

        Assert.Equal(0, run.ExitCode);
        Assert.Contains(run.Lines, l => l.Contains($"Progress reset in {run.DataDir}: cleared 57 coins, BestStars.json.", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(run.DataDir, "BestStars.json")));
        Assert.DoesNotContain("57", File.ReadAllText(run.PrefsPath), StringComparison.Ordinal);
    }

    private static SortedDictionary<string, string> Snapshot(string folder)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var file in Directory.GetFileSystemEntries(folder, "*", SearchOption.AllDirectories))
            files[Path.GetRelativePath(folder, file)] = File.Exists(file) ? Convert.ToBase64String(Read(file)) : "(folder)";
        return files;
    }

    // The run's lock on data.lock is gone when it returns, but a process the test host starts
    // meanwhile (a window test beside this one) holds a copy of it from its fork until its exec:
    // the read waits that moment out.
    private static byte[] Read(string file)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (true)
        {
            try
            {
                return File.ReadAllBytes(file);
            }
            catch (IOException) when (DateTime.UtcNow < until)
            {
                Thread.Sleep(20);
            }
        }
    }
}
