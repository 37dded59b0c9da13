/*
 * Checks, with real game processes, that a data folder belongs to one running game at a time. The
 * first test races two games for a folder, tells the loser by its exit code, reconciles the
 * winner's saved coins with its kills through ProgressLedger, and then starts a third game on the
 * same folder. The second polls until a game has written prefs.json in a folder it had to create,
 * then tries to take the lock from the test process.
 */
using System.Text.Json;

/// <summary>
/// Games on one data folder, each a process of its own on the test's own folder
/// (<see cref="GameRun"/> only holds the folder here).
/// </summary>
[Collection(nameof(DataFolderTests))]
public class DataFolderTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [Fact]
    public void Of_two_games_started_on_one_data_folder_one_plays_and_the_other_says_the_folder_is_in_use_and_ends_with_code_3()
    {
        using var run = new GameRun();
        using var a = new FolderGame(run.DataDir, "--autoplay", "--seed", "1", "--seconds", "600");
        using var b = new FolderGame(run.DataDir, "--autoplay", "--seed", "2", "--seconds", "600");

        // If a times out it is killed and b is not waited for; disposal then ends b.
        Assert.True(a.WaitForExit(Patience) && b.WaitForExit(Patience), "the games did not end in time");

        // Either game may win. If neither exits with DataFolderInUse, b lands in loser and the
        // next assertion fails with both codes.
        var (loser, winner) = a.ExitCode == GameRunner.DataFolderInUse ? (a, b) : (b, a);
        Assert.True(loser.ExitCode == GameRunner.DataFolderInUse, $"exit codes {a.ExitCode} and {b.ExitCode}");
        Assert.Equal(0, winner.ExitCode);
        Assert.Equal([$"[Error] The data folder {run.DataDir} is in use by another game that is running; this one ends without touching it."], loser.Lines);

        using var prefs = JsonDocument.Parse(File.ReadAllText(run.PrefsPath));
        using var stats = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.DataDir, "PlayerStatistics.json")));
        var coins = prefs.RootElement.GetProperty("Resource_Coins").GetInt32();
        Assert.True(coins > 0, "the game that played earned nothing");
        // CoinsFor gives kills + level * RewardCoins - spent: 40 kills, level 2, a reward of 50
        // and 30 spent make 40 + 100 - 30 = 110. Progress written by the losing game could upset
        // this balance.
        Assert.Equal(coins, ProgressLedger.Real().CoinsFor(stats.RootElement.GetProperty("enemiesKilled").GetInt32(), prefs.RootElement.GetProperty("Resource_ProgressLevel").GetInt32(), ProgressLedger.Spent(prefs.RootElement)));
        Assert.Empty(Directory.GetFiles(run.DataDir, "*.tmp"));

        // The folder is free again once its game has ended.
        using var next = new FolderGame(run.DataDir, "--frames", "30");
        Assert.True(next.WaitForExit(Patience), "the game on the freed folder did not end");
        Assert.Equal(0, next.ExitCode);
        Assert.DoesNotContain(next.Lines, l => l.StartsWith("[Error] ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_first_run_on_a_data_folder_not_made_yet_makes_it_and_holds_it_for_itself()
    {
        using var run = new GameRun();
        var fresh = Path.Combine(run.DataDir, "new", "Salvo");
        // The run is long so that the game still holds the folder during the checks; disposal
        // kills it.
        using var game = new FolderGame(fresh, "--autoplay", "--seed", "1", "--seconds", "100000");

        // Once it is playing, the folder is there and held: nobody else can take it.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!File.Exists(Path.Combine(fresh, "prefs.json")) && !game.HasExited && clock.Elapsed < Patience)
            Thread.Sleep(10);
        Assert.False(game.HasExited, "the game ended at once:\n" + string.Join('\n', game.Lines));
        Assert.True(File.Exists(Path.Combine(fresh, "prefs.json")), "the game wrote no preferences");
        // A null lock alone could mean any failure; inUse must also be true, and the failure text
        // is shown if it is not.
        using (var other = HostEngine.Storage.DataFolderLock.TryTake(new HostEngine.Storage.DataFolder(fresh), out var inUse, out var failure))
        {
            Assert.Null(other);
            Assert.True(inUse, failure);
        }

        Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Warning] ", StringComparison.Ordinal) || l.StartsWith("[Error] ", StringComparison.Ordinal));
    }
}
