/*
 * Runs the real game from prepared saved values and checks how XP turns into levels, coins,
 * unlocked features and on-screen text. Start writes coins, XP and level into a preference store
 * before the game is built on it, and Kill or a direct call then supplies the gain. Results are
 * read back from the same store, from the UI components and from the ProgressSystem and
 * ResourcesSystem instances, which are static and so reachable only once a game has been started.
 * Expected amounts come from the ledger, so the tests follow the authored figures instead of
 * repeating them.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Storage;
using HostEngine.Ui;
using Orrery.Systems.Progress;
using Orrery.Systems.Resources;

/// <summary>The player's XP and progress levels in the real game: what earns them, what a level-up grants and shows.</summary>
public class ProgressTests
{
    /// <summary>
    /// Requirements is indexed by the current level: entry 0 is the XP needed to leave level 0,
    /// which the game displays as rank 1.
    /// </summary>
    private static readonly ProgressLedger Ledger = ProgressLedger.Real();

    private static RealGame Start(int coins = 0, int xp = 0, int level = 0)
    {
        // The values must be in the store before the game is constructed, so that it starts from
        // them as from an earlier session.
        var prefs = new PreferenceStore(null);
        prefs.SetInt("Resource_Coins", coins);
        prefs.SetInt("Resource_XP", xp);
        prefs.SetInt("Resource_ProgressLevel", level);
        var game = new RealGame(prefs);
        game.Step(2);
        return game;
    }

    private static void Kill(RealGame game)
    {
        // Kills directly, without a rocket, and takes the first live enemy found. With none alive
        // it throws, so a scene without enemies is not mistaken for a kill that earned nothing.
        var target = game.Enemies().Find(e => e.IsAlive) ?? throw new Xunit.Sdk.XunitException("no live enemy to kill");
        target.Die(target.Transform.Position + new Vector3(0, 0, -1));
    }

    [Fact]
    public void A_kill_stores_the_authored_xp_and_a_star_the_authored_xp_per_star()
    {
        using var game = Start(xp: 3);

        Kill(game);
        // The total is still short of the first requirement, so it is stored whole and the level
        // below stays 0.
        Assert.Equal(3 + Ledger.XpPerKill, game.Prefs.GetInt("Resource_XP", -1));
        Assert.Equal(3 + Ledger.XpPerKill, ProgressSystem.Instance!.CurrentXP);

        var progress = game.Component<GameProgress>("Progress");
        progress.AwardStars(2);
        Assert.Equal(3 + Ledger.XpPerKill + 2 * Ledger.XpPerStar, game.Prefs.GetInt("Resource_XP", -1));
        // Zero and negative star counts must leave the XP as it was, not reduce it.
        progress.AwardStars(0);
        progress.AwardStars(-3);
        Assert.Equal(3 + Ledger.XpPerKill + 2 * Ledger.XpPerStar, game.Prefs.GetInt("Resource_XP", -1));
        Assert.Equal(0, game.Prefs.GetInt("Resource_ProgressLevel", -1));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Crossing_a_threshold_raises_the_level_grants_the_reward_once_and_shows_the_banner_on_real_time()
    {
        var first = Ledger.Requirements[0];
        // One kill takes the XP to the first requirement plus 4. The level-up uses up the
        // requirement, which leaves 4.
        using var game = Start(coins: 7, xp: first - Ledger.XpPerKill + 4);
        var banner = game.Component<LevelUpBanner>("LevelUpBanner");
        Assert.False(banner.IsShowing);

        Kill(game);

        Assert.Equal(1, game.Prefs.GetInt("Resource_ProgressLevel", -1));
        Assert.Equal(4, game.Prefs.GetInt("Resource_XP", -1));
        // The 7 starting coins, 1 for the kill itself, and the level's reward.
        Assert.Equal(7 + 1 + Ledger.RewardCoins, game.Prefs.GetInt("Resource_Coins", -1));
        Assert.True(banner.IsShowing);
        Assert.Equal("Rank 2", banner.Showing);
        Assert.Equal("Rank up!", game.LabelText("LevelUpTitle"));
        Assert.NotNull(game.Find("Reward"));

        // More XP short of the next level grants nothing more.
        game.Component<GameProgress>("Progress").AwardStars(1);
        Assert.Equal(4 + Ledger.XpPerStar, game.Prefs.GetInt("Resource_XP", -1));
        Assert.Equal(1, game.Prefs.GetInt("Resource_ProgressLevel", -1));
        Assert.Equal(7 + 1 + Ledger.RewardCoins, game.Prefs.GetInt("Resource_Coins", -1));

        // Game time all but stopped: the banner still goes after its moment of real time.
        game.Engine.Clock.TimeScale = 0.05f;
        // If a step is 1/60 s, 180 steps are 3 s of real time but only 0.15 s of game time at this
        // scale, so a banner timed by game time would still be up.
        Assert.True(game.StepUntil(() => !banner.IsShowing, 180), "the banner stayed up on slowed game time");
        Assert.Equal(0f, banner.GetComponent<UiGroup>()!.Alpha);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_level_up_is_raised_for_its_listeners_and_a_banner_that_is_gone_hears_none()
    {
        var first = Ledger.Requirements[0];
        // The kill lands exactly on the requirement, so this also shows that reaching it is enough
        // to level up.
        using var game = Start(coins: 0, xp: first - Ledger.XpPerKill);
        var raised = new List<int>();
        LevelUps.Of(game.Engine).Raised += raised.Add;
        // The banner goes before the kill, so the event is raised with its usual listener already
        // destroyed, and the empty error list at the end shows that this is tolerated.
        SceneObject.DestroyNow(game.Component<LevelUpBanner>("LevelUpBanner").SceneObject);

        Kill(game);

        Assert.Equal([1], raised);
        Assert.Equal(1 + Ledger.RewardCoins, game.Prefs.GetInt("Resource_Coins", -1));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void One_large_gain_grants_one_reward_per_level_it_opens()
    {
        using var game = Start(coins: 0);
        // Enough for two levels with 1 XP to spare: the first requirement is used up, then the
        // second, and each grants its own reward.
        var gain = Ledger.Requirements[0] + Ledger.Requirements[1] + 1;

        ProgressSystem.Instance!.AddXP(gain);

        Assert.Equal(2, game.Prefs.GetInt("Resource_ProgressLevel", -1));
        Assert.Equal(2 * Ledger.RewardCoins, game.Prefs.GetInt("Resource_Coins", -1));
        // The displayed rank is one above the stored level, and the banner names the last level
        // reached.
        Assert.Equal("Rank 3", game.Component<LevelUpBanner>("LevelUpBanner").Showing);

        // A reset lowers the level and grants nothing.
        ProgressSystem.Instance.ResetProgress();
        Assert.Equal(2 * Ledger.RewardCoins, game.Prefs.GetInt("Resource_Coins", -1));
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(GameFeature.WideBlast, 1)]
    [InlineData(GameFeature.FastSteer, 2)]
    [InlineData(GameFeature.StrongStart, 3)]
    [InlineData(GameFeature.LauncherColour, 4)]
    [InlineData(GameFeature.TwinRocket, 5)]
    [InlineData(GameFeature.RocketColour, 6)]
    public void A_feature_is_unlocked_from_its_authored_progress_level_on(GameFeature feature, int level)
    {
        // Starts one level short, so the first check covers the highest level at which the feature
        // must still be locked. The later jump of five levels shows that the unlock is a minimum
        // and not an exact match.
        using var game = Start(level: level - 1);
        var progress = ProgressSystem.Instance!;
        Assert.False(progress.FeatureIsUnlocked(feature.AsFeatureType()));
        ResourcesSystem.Instance!.SetResource<ProgressLevel>(level);
        Assert.True(progress.FeatureIsUnlocked(feature.AsFeatureType()));
        ResourcesSystem.Instance.SetResource<ProgressLevel>(level + 5);
        Assert.True(progress.FeatureIsUnlocked(feature.AsFeatureType()));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_xp_bar_and_its_labels_follow_the_xp_and_the_level()
    {
        var second = Ledger.Requirements[1];
        using var game = Start(xp: 40, level: 1);
        var bar = game.Component<UiProgressBar>("XpBar");

        Assert.Equal($"XP 40/{second}", game.LabelText("XpNumbers"));
        Assert.Equal("Rank 2", game.LabelText("XpLevel"));
        // At start-up the displayed value already equals the stored one; the bar does not climb
        // from zero.
        Assert.Equal((40f, 40f, (float)second), (bar.Value, bar.DisplayedValue, bar.Max));

        Kill(game);
        var xp = 40 + Ledger.XpPerKill;
        Assert.Equal($"XP {xp}/{second}", game.LabelText("XpNumbers"));
        Assert.Equal((float)xp, bar.Value);
        // The target value changes at once while the displayed one lags behind. The wait below
        // compares floats for equality, so the animation has to end exactly on the target.
        Assert.True(bar.DisplayedValue < xp, "the bar's rise is animated");
        Assert.True(game.StepUntil(() => bar.DisplayedValue == xp, 60));

        // Brings the total to 6 above the requirement, so the level rises to 2 and 6 XP remain.
        ProgressSystem.Instance!.AddXP(second - xp + 6);
        Assert.Equal($"XP 6/{Ledger.Requirements[2]}", game.LabelText("XpNumbers"));
        Assert.Equal("Rank 3", game.LabelText("XpLevel"));
        // No frame has run since the gain, so on a level-up the displayed value jumps to the new
        // one, unlike the animated rise within a level.
        Assert.Equal((6f, 6f, (float)Ledger.Requirements[2]), (bar.Value, bar.DisplayedValue, bar.Max));

        // Past the last authored level there is no next one: the bar stays full and shows the XP alone.
        ResourcesSystem.Instance!.SetResource<ProgressLevel>(Ledger.Requirements.Length);
        // The level now equals the length of the requirements, one past the last index. The label
        // drops its second number and the fill is a full 1.
        Assert.Equal("XP 6", game.LabelText("XpNumbers"));
        Assert.Equal(1f, bar.Fill);
        Assert.Empty(game.Errors);
    }
}
