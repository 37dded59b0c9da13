using static StatisticsStorageTests;

/// <summary>
/// The statistics of games ended by SIGKILL, each game a process of its own on the test's own
/// data folder (<see cref="GameRun"/> only holds the folder here).
/// </summary>
[Collection(nameof(StatisticsKillTests))]
public class StatisticsKillTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);

    [Fact]
    public void After_a_kill_at_any_moment_the_kills_the_next_start_reads_account_for_the_coins_and_the_xp_earned()
    {
        using var run = new GameRun();
        var ledger = ProgressLedger.Real();
        var random = new Random();
        var moments = new List<int>();
        for (var round = 0; round < 3; round++)
        {
            using var game = new FolderGame(run.DataDir, "--autoplay", "--seed", round.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seconds", "6000");
            moments.Add(game.KillAtRandomMoment(() => File.Exists(run.PrefsPath), random, 150, 1500));

            // The kills, the coins, the XP and the progress level come from the one file, renamed in
            // one step: no moment can part a kill from its coin and XP, or a level-up from its reward.
            var prefs = Read(run.PrefsPath);
            var kills = Int(prefs, PlayerStatisticsRecorder.EnemiesKilledKey);
            var level = Int(prefs, "Resource_ProgressLevel");
            Assert.True(Int(prefs, "Resource_Coins") == ledger.CoinsFor(kills, level, ProgressLedger.Spent(prefs)), $"killed after {string.Join(", ", moments)} ms: {prefs}");
            // Kills and stars earn XP: what is above the kills' share is whole stars.
            var fromStars = ledger.XpEarned(level, Int(prefs, "Resource_XP")) - ((long)kills * ledger.XpPerKill);
            Assert.True(fromStars >= 0 && fromStars % ledger.XpPerStar == 0, $"killed after {string.Join(", ", moments)} ms: {prefs}");
        }

        var coins = Int(Read(run.PrefsPath), "Resource_Coins");
        Assert.True(coins > 0, $"nothing was earned before the kills at {string.Join(", ", moments)} ms");

        // A start without the bot fires nothing and kills nothing; the totals it writes are what it read.
        using (var next = new FolderGame(run.DataDir, "--frames", "300"))
        {
            Assert.True(next.WaitForExit(Patience), "the next start did not end");
            Assert.Equal(0, next.ExitCode);
            Assert.DoesNotContain(next.Lines, l => l.StartsWith("[Error] ", StringComparison.Ordinal));
        }

        Assert.Equal(coins, Int(Read(run.PrefsPath), "Resource_Coins"));
        var stored = Read(run.PrefsPath);
        Assert.True(coins == ledger.CoinsFor(Int(Read(StatisticsPath(run)), "enemiesKilled"), Int(stored, "Resource_ProgressLevel"), ProgressLedger.Spent(stored)), $"killed after {string.Join(", ", moments)} ms");
    }
}
