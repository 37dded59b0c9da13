/*
 * Checks how the rewards settings judge their reward names, through a small subclass that exposes
 * the inherited flag and edit hook.
 */
using Orrery.Systems.Rewards;

namespace Orrery.Tests.Rewards;

[Collection(nameof(RewardsSystemSettingsTests))]
public class RewardsSystemSettingsTests
{
    private sealed class Probe : RewardsSystemSettings
    {
        public bool Valid => ValidateAll;

        public void Edit() => ValueChanged();
    }

    [Theory]
    [InlineData(false, new[] { "Coins" }, false)]
    [InlineData(true, new[] { "Coins", "Gems" }, true)]
    [InlineData(true, new[] { "Coins", "Coins" }, false)]
    [InlineData(true, new[] { "Big Coins" }, false)]
    [InlineData(true, new[] { "" }, false)]
    public void ValidateAll_checks_the_reward_names_only_after_an_edit(bool edited, string[] names, bool valid)
    {
        var settings = new Probe { rewards = names.Select(n => new RewardElement { name = n }).ToArray() };
        // Validation depends on this signal: without it the flag stays false even for the
        // well-formed single name Coins in the first row.
        if (edited)
            settings.Edit();

        Assert.Equal(valid, settings.Valid);
    }
}
