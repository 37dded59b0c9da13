using System.Text.Json;

public class AutoplayTests
{
    private static int Count(string[] lines, string text) => lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    private static int Stored(GameRun run, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(run.PrefsPath));
        return doc.RootElement.GetProperty(key).GetInt32();
    }

    [Fact]
    public void The_bot_wins_levels_and_every_kill_is_one_stored_coin()
    {
        using var run = new GameRun().Play("--headless", "--autoplay", "--seed", "1", "--seconds", "300");

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Errors);
        Assert.True(Count(run.Lines, "GlobalEventsSystem - Invoke Global Event (Victory)") >= 3, "fewer than three victories");
        Assert.True(Stored(run, "CurrentLevelIndex") >= 3);
        // Each win put up its panel, and the bot got past it by pressing Next as a player would.
        Assert.True(Count(run.Lines, "The level-end panel waits for its control 'Next'.") >= 3);
        var kills = Count(run.Lines, "ResourcesSystem - AddResource (Coins 1)");
        Assert.True(kills > 0);
        Assert.Equal(kills, Stored(run, "Resource_Coins"));
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        using var first = new GameRun().Play("--headless", "--autoplay", "--seed", "7", "--seconds", "120");
        using var second = new GameRun().Play("--headless", "--autoplay", "--seed", "7", "--seconds", "120");

        Assert.Equal(first.Lines, second.Lines);
        Assert.Equal(File.ReadAllText(first.PrefsPath), File.ReadAllText(second.PrefsPath));
        Assert.Contains(first.Lines, l => l.Contains("AddResource (Coins 1)", StringComparison.Ordinal));
    }
}
