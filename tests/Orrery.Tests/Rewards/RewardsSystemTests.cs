/*
 * Runs the rewards system against a RewardsWorld, whose settings map reward names to test
 * resources. A test calls GiveReward, steps frames when something has to wait, then reads the
 * amounts reported by the resource subscriptions, the log lines and a local log of callbacks.
 * Together the cases fix the order of a grant: amounts first, then the optional visualisation,
 * then the callback, then the success line. They also pin where a failing grant stops.
 */
using System.Collections;
using Orrery.Systems.Rewards;

namespace Orrery.Tests.Rewards;

public class RewardsSystemTests
{
    private const string Success = "DEBUG : [RewardsSystem] - The reward was successfully awarded.";
    private const string Empty = "[RewardsSystem] - The reward structure does not contain any elements.";

    /// <summary>A visualisation that lasts a few frames and says when it started and ended.</summary>
    private sealed class Show(List<string> log, int frames) : IRewardVisualization
    {
        public IEnumerator Invoke()
        {
            log.Add("show starts");
            for (var i = 0; i < frames; i++)
                yield return null;
            log.Add("show ends");
        }
    }

    /// <summary>
    /// Negative input is clamped to 0, not negated: -5 gives 0 instead of 5, and int.MinValue,
    /// which has no positive counterpart in an int, gives 0 as well.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(int.MinValue, 0)]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    [InlineData(int.MaxValue, int.MaxValue)]
    public void A_reward_made_in_code_never_holds_a_negative_amount(int value, int held)
    {
        var reward = new RewardStruct(RewardType.Coins, value);

        Assert.Equal(RewardType.Coins, reward.type);
        Assert.Equal(held, reward.value);
    }

    [Fact]
    public void Without_a_visualisation_everything_happens_inside_GiveReward()
    {
        using var w = new RewardsWorld(messages: true);
        // Holds the number of info lines at the moment the callback runs, so that the callback can
        // be placed relative to the success line.
        var linesAtComplete = -1;

        w.Rewards.GiveReward(
            [new RewardStruct(RewardType.Coins, 3), new RewardStruct(RewardType.Coins, 4), new RewardStruct(RewardsWorld.XPReward, 10)],
            () => linesAtComplete = w.World.Infos.Count);

        // Subscribers receive the new total, not the step: 3 and then 3 + 4 = 7. The two Coins
        // rewards are granted one by one, not merged.
        Assert.Equal(["Gems 3", "Gems 7", "XP 10"], w.Added);
        Assert.Equal(w.World.Infos.Count - 1, w.World.Infos.IndexOf(Success));
        // The callback saw one line fewer than the final count, so it ran just before the success
        // line, which is the last one. No frame was stepped, so all of it happened within the
        // call.
        Assert.Equal(w.World.Infos.Count - 1, linesAtComplete);
        Assert.Empty(w.World.Errors);
    }

    [Fact]
    public void With_a_visualisation_amounts_are_added_at_once_and_the_callback_waits_for_its_end()
    {
        using var w = new RewardsWorld();
        var log = new List<string>();

        w.Rewards.GiveReward(new RewardStruct(RewardType.Coins, 2), () => log.Add("complete"), new Show(log, 3));

        // Checked before any frame is stepped: the amount is already added and the show has run up
        // to its first yield, but the callback has not.
        Assert.Equal(["Gems 2"], w.Added);
        Assert.Equal(["show starts"], log);
        // Ten frames are more than the three the show yields for, so its end and then the callback
        // must both have come by now.
        w.World.Frames(10);
        Assert.Equal(["show starts", "show ends", "complete"], log);
        Assert.Equal(2, w.Resources.GetResourceCount<Orrery.Tests.Resources.Gems>());
    }

    [Fact]
    public void A_configuration_grants_its_own_list()
    {
        using var w = new RewardsWorld();
        var config = new RewardConfiguration { rewardStructures = [new RewardStruct { type = RewardType.Coins, value = 5 }] };
        var done = 0;

        w.Rewards.GiveReward(config, () => done++);

        Assert.Equal(["Gems 5"], w.Added);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Both overloads report the same error, and a configuration made without a list counts as
    /// empty. The frames stepped afterwards give a delayed show or callback time to appear, so the
    /// empty log means neither was started.
    /// </summary>
    [Fact]
    public void An_empty_list_is_an_error_and_never_calls_back()
    {
        using var w = new RewardsWorld(messages: true);
        var log = new List<string>();

        w.Rewards.GiveReward(new List<RewardStruct>(), () => log.Add("complete"), new Show(log, 1));
        w.Rewards.GiveReward(new RewardConfiguration(), () => log.Add("complete"));
        w.World.Frames(5);

        Assert.Equal([Empty, Empty], w.World.Errors);
        Assert.Empty(log);
        Assert.Empty(w.Added);
        Assert.DoesNotContain(Success, w.World.Infos);
    }

    [Theory]
    [InlineData(0, "[RewardsSystemSettings] - A Reward with the None type was not found")]
    [InlineData(42, "[RewardsSystemSettings] - A Reward with the 42 type was not found")]
    [InlineData(-1, null)]
    public void A_reward_that_cannot_be_granted_stops_the_list_there(int second, string? lookupError)
    {
        using var w = new RewardsWorld();
        // The hash-based Broken value is a static field, which an attribute cannot take, so -1
        // stands for it in the rows.
        var type = second == -1 ? RewardsWorld.Broken : (RewardType)second;
        var log = new List<string>();

        w.Rewards.GiveReward(
            [new RewardStruct(RewardType.Coins, 1), new RewardStruct(type, 1), new RewardStruct(RewardType.Coins, 1)],
            () => log.Add("complete"),
            new Show(log, 1));
        w.World.Frames(5);

        // The first reward stays granted and the third is not reached: there is no rollback. The
        // show and the callback are skipped too, since they come after the whole list.
        Assert.Equal(["Gems 1"], w.Added);
        Assert.Empty(log);
        var errors = w.World.Errors;
        var expected = new List<string>();
        // Broken has an entry in the settings, so its lookup succeeds and only the resources
        // system complains. For 0 and 42 the failed lookup adds its own line first.
        if (lookupError is not null)
            expected.Add(lookupError);
        expected.Add("ResourcesSystem - There's no such resource! Type = ");
        Assert.Equal(expected, errors.Take(expected.Count));
        // The frame loop reports the routine's end; nothing else is logged as an error.
        Assert.Equal(expected.Count + 1, errors.Count);
        Assert.StartsWith("ResourcesSystem - There's no such resource! Type =  (in routine", errors[^1], StringComparison.Ordinal);
    }

    /// <summary>
    /// The world lists Coins twice, the later entry with the sprite "shadowed", so getting "coin"
    /// proves that the first match wins. A found entry without a sprite gives null silently, while
    /// an unknown type gives null and an error line.
    /// </summary>
    [Fact]
    public void Settings_lookups_take_the_first_entry_whose_name_hashes_to_the_type()
    {
        using var w = new RewardsWorld();

        Assert.Equal("Orrery.Tests.Resources.Gems", w.Settings.GetResourceType(RewardType.Coins)!.ToString());
        Assert.Equal("coin", w.Settings.GetSprite(RewardType.Coins));
        Assert.Null(w.Settings.GetSprite(RewardsWorld.XPReward));
        Assert.Empty(w.World.Errors);

        Assert.Null(w.Settings.GetSprite(RewardType.None));
        Assert.Null(w.Settings.GetResourceType((RewardType)7));
        Assert.Equal(
            ["[RewardsSystemSettings] - A Reward with the None type was not found", "[RewardsSystemSettings] - A Reward with the 7 type was not found"],
            w.World.Errors);
    }

    [Fact]
    public void Another_routine_goes_on_when_one_grant_fails()
    {
        using var w = new RewardsWorld();
        var log = new List<string>();

        // This grant is still waiting for its two-frame show when the next one fails, so its
        // callback can arrive only if the failure stays within its own routine.
        w.Rewards.GiveReward(new RewardStruct(RewardType.Coins, 1), () => log.Add("first"), new Show(log, 2));
        w.Rewards.GiveReward(new RewardStruct(RewardType.None, 1), () => log.Add("second"));
        w.World.Frames(5);

        Assert.Equal(["show starts", "show ends", "first"], log);
        Assert.Equal(["Gems 1"], w.Added);
    }

    [Fact]
    public void The_Coins_member_is_the_name_hash_of_its_name()
    {
        var stored = (int)RewardType.Coins;

        // The first check pins the hash function and the second the enum member. Settings entries
        // are matched to a type by the hash of their name, so a change to either number alone
        // would stop Coins from being found.
        Assert.Equal(1554778960, Orrery.Miscellaneous.NameHash.Of("Coins"));
        Assert.Equal(Orrery.Miscellaneous.NameHash.Of("Coins"), stored);
    }
}
