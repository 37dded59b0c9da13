/*
 * Plays whole games with the autoplay bot through GameRun and checks them by their output lines
 * and stored preferences. The first test counts kills, rewards, purchases and stars in the lines
 * and balances them against the saved coins and XP; the second compares two runs of one seed.
 */
using System.Text.Json;

public class AutoplayTests
{
    private static int Count(string[] lines, string text) => lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>
    /// Expects a whole number under a top-level key; a missing key throws and so fails the test.
    /// </summary>
    private static int Stored(GameRun run, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(run.PrefsPath));
        return doc.RootElement.GetProperty(key).GetInt32();
    }

    [Fact]
    public void The_bot_wins_levels_and_the_stored_coins_are_its_kills_and_its_level_up_rewards()
    {
        using var run = new GameRun().Play("--headless", "--autoplay", "--seed", "1", "--seconds", "300", "--verbose");

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Errors);
        Assert.True(Count(run.Lines, "GlobalEventsSystem - Invoke Global Event (Victory)") >= 3, "fewer than three victories");
        Assert.True(Stored(run, "CurrentLevelIndex") >= 3);
        // Each win put up its panel, and the bot got past it by pressing Next as a player would.
        Assert.True(Count(run.Lines, "The level-end panel waits for its control 'Next'.") >= 3);
        var ledger = ProgressLedger.Real();
        // The closing bracket belongs to the search: "(Coins 1)" does not match a line with
        // "(Coins 10)". A kill pays one coin, so these lines count the kills.
        var kills = Count(run.Lines, "ResourcesSystem - AddResource (Coins 1)");
        var rewards = Count(run.Lines, $"ResourcesSystem - AddResource (Coins {ledger.RewardCoins})");
        Assert.True(kills > 0);
        Assert.True(rewards > 0, "no progress level was reached");
        // Every progress level reached pays one reward, so the stored level must equal the number
        // of reward lines.
        Assert.Equal(rewards, Stored(run, "Resource_ProgressLevel"));
        Assert.Equal(rewards, Count(run.Lines, "[RewardsSystem] - The reward was successfully awarded."));
        // The shop took what its lines say it took, and that is all that left the coins.
        var spent = run.Lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"^\[Info\] Bought .+ for (\d+) coins; \d+ coins? left\.$")).Where(m => m.Success).Sum(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(spent, Stored(run, ShopStore.SpentKey));
        // With 40 kills, 2 rewards of 25 coins and 30 coins spent, for example, 40 + 50 - 30 = 60
        // coins must be stored.
        Assert.Equal(kills + (rewards * ledger.RewardCoins) - spent, Stored(run, "Resource_Coins"));
        // Stars earn XP beside the kills: "Level N cleared with R rockets: S star(s) (best …)".
        var stars = run.Lines.Select(l => System.Text.RegularExpressions.Regex.Match(l, @"cleared with \d+ rockets: (\d) star")).Where(m => m.Success).Sum(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(stars > 0, "no stars were awarded");
        // The ledger works out the XP earned from the stored level and the stored XP together,
        // since the stored XP is not compared alone.
        Assert.Equal(((long)kills * ledger.XpPerKill) + ((long)stars * ledger.XpPerStar), ledger.XpEarned(Stored(run, "Resource_ProgressLevel"), Stored(run, "Resource_XP")));
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        using var first = new GameRun().Play("--headless", "--autoplay", "--seed", "7", "--seconds", "120", "--verbose");
        using var second = new GameRun().Play("--headless", "--autoplay", "--seed", "7", "--seconds", "120", "--verbose");

        // Compares the lines in order, so a single event that comes earlier or later fails the
        // test.
        Assert.Equal(first.Lines, second.Lines);
        Assert.Equal(File.ReadAllText(first.PrefsPath), File.ReadAllText(second.PrefsPath));
        // Without at least one kill, two games in which nothing happened would pass as equal.
        Assert.Contains(first.Lines, l => l.Contains("AddResource (Coins 1)", StringComparison.Ordinal));
    }
}
