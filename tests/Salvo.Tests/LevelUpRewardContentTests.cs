/// <summary>The reward every progress level grants is held at start to what can be granted.</summary>
public sealed class LevelUpRewardContentTests
{
    /// <summary>
    /// The fragment each case replaces. The test first asserts that it is in the file, because a
    /// Replace that finds nothing would leave good content in place and test nothing.
    /// </summary>
    private const string Shipped = "\"type\": 1554778960, \"value\": 25";

    /// <summary>
    /// The values sit just outside what is accepted: -1 is one below the lowest, and 2147483648 is
    /// one above the largest int. For the type, such numbers are refused as unknown types rather
    /// than as out of range.
    /// </summary>
    [Theory]
    [InlineData("\"type\": 1554778960, \"value\": -1", "value", "-1 is outside the range 0 to 2147483647")]
    [InlineData("\"type\": 1554778960, \"value\": 2147483648", "value", "2147483648 is outside the range")]
    [InlineData("\"type\": 0, \"value\": 25", "type", "0 is not a reward type; the types are Coins (1554778960)")]
    [InlineData("\"type\": -1, \"value\": 25", "type", "-1 is not a reward type")]
    [InlineData("\"type\": 2147483648, \"value\": 25", "type", "is not a reward type")]
    public void A_level_up_reward_that_cannot_be_granted_stops_the_start_with_one_content_error(string reward, string field, string problem)
    {
        using var content = new ShippedContentCopy();
        var text = content.Read("Settings/LevelUpReward.json");
        Assert.Contains(Shipped, text, StringComparison.Ordinal);
        content.Write("Settings/LevelUpReward.json", text.Replace(Shipped, reward, StringComparison.Ordinal));
        using var run = new GameRun();

        run.Play("--content", content.Root, "--headless", "--frames", "2");

        Assert.Equal(1, run.ExitCode);
        // The error must be the only line of the run, so a second report fails the test too.
        var error = Assert.Single(run.Lines);
        Assert.StartsWith($"[Error] Content error in content/Settings/LevelUpReward.json, object 'RewardConfiguration', field 'rewardStructures[0].{field}': ", error, StringComparison.Ordinal);
        Assert.Contains(problem, error, StringComparison.Ordinal);
    }
}
