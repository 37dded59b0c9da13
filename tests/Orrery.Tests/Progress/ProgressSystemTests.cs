/*
 * Checks how gained XP turns into levels, how level writes are reported and how features unlock by
 * level. Tests start from a ProgressWorld built on rules made in code, with the starting level and
 * XP already saved when the system initialises. They act through Progress and then compare the
 * ordered Told record, where Expect places after each callback line the global event that must
 * follow it. One equality therefore covers the order, the number and the pairing of notifications.
 * Tests that add their own listener do so after the recording ones, so the record is made before
 * their code runs.
 */
using Orrery.Miscellaneous;
using Orrery.Systems.Progress;

namespace Orrery.Tests.Progress;

public class ProgressSystemTests
{
    /// <summary>
    /// Compared in full with each logged error, so the wording here and in the progress system must
    /// stay identical.
    /// </summary>
    private const string NoXPError = "[ProgressSystem] - В настройках системы прогресса отключено использование XP, но произошел запрос на использование его или связанных с ним настроек! Включите использование XP, либо не используйте его в коде!";

    /// <summary>
    /// With clearXP off, the total is held against each requirement and stays whole: 350 reaches
    /// 100, 200 and 300 but not 400, so level 3. With it on, each level is paid for: 250 - 100
    /// leaves 150, too little for the 200 of level 2. The deduction is told before the level it
    /// pays for. 99 shows that a requirement must be fully met, and 5000 that opening stops after
    /// the last one.
    /// </summary>
    [Theory]
    [InlineData(false, 350, 3, 350, new[] { "XP 350", "L 1", "L 2", "L 3" })]
    [InlineData(true, 250, 1, 150, new[] { "XP 250", "XP 150", "L 1" })]
    [InlineData(true, 1000, 4, 0, new[] { "XP 1000", "XP 900", "L 1", "XP 700", "L 2", "XP 400", "L 3", "XP 0", "L 4" })]
    [InlineData(true, 100, 1, 0, new[] { "XP 100", "XP 0", "L 1" })]
    [InlineData(false, 99, 0, 99, new[] { "XP 99" })]
    [InlineData(false, 5000, 4, 5000, new[] { "XP 5000", "L 1", "L 2", "L 3", "L 4" })]
    public void XP_opens_levels_in_both_modes(bool clearXP, int gain, int level, int xp, string[] told)
    {
        using var w = new ProgressWorld(ProgressWorld.Rules(clearXP, 100, 200, 300, 400));

        w.Progress.AddXP(gain);

        Assert.Equal(ProgressWorld.Expect(told), w.Told);
        Assert.Equal(level, w.Progress.CurrentProgressLevel);
        Assert.Equal(xp, w.Progress.CurrentXP);
        // The fallback of -1 makes a missing key fail even where the expected amount is 0.
        Assert.Equal(level, w.World.Prefs.GetInt("Resource_ProgressLevel", -1));
        Assert.Equal(xp, w.World.Prefs.GetInt("Resource_XP", -1));
        Assert.Empty(w.World.Errors);
    }

    [Fact]
    public void Past_the_last_configured_level_XP_is_stored_and_opens_nothing()
    {
        // Level 4 has used up the four requirements, so there is no next one to pay: the 500 XP
        // stay whole although clearing is on.
        using var w = new ProgressWorld(ProgressWorld.Rules(true, 100, 200, 300, 400), level: 4);

        w.Progress.AddXP(500);

        Assert.Equal(ProgressWorld.Expect("XP 500"), w.Told);
        Assert.Equal(4, w.Progress.CurrentProgressLevel);
        Assert.Equal(500, w.World.Prefs.GetInt("Resource_XP", -1));
    }

    [Fact]
    public void A_requirement_of_0_opens_its_level_and_its_deduction_tells_nobody()
    {
        // 50 XP meet the requirement of 0, and taking 0 off leaves 50, so no second XP line
        // appears. The next requirement of 100 then stops the check at level 1.
        using var w = new ProgressWorld(ProgressWorld.Rules(true, 0, 100));

        w.Progress.AddXP(50);

        Assert.Equal(ProgressWorld.Expect("XP 50", "L 1"), w.Told);
        Assert.Equal(50, w.Progress.CurrentXP);
    }

    [Fact]
    public void Resetting_with_a_first_requirement_of_0_ends_at_level_1()
    {
        // The level is written before the XP, and the check runs after both. With 0 XP it passes
        // the requirement of 0 and stops at 100, so level 1 is the lowest a reset can end at under
        // these rules.
        using var w = new ProgressWorld(ProgressWorld.Rules(false, 0, 100), level: 2, xp: 120);

        w.Progress.ResetProgress();

        Assert.Equal(ProgressWorld.Expect("L 0", "XP 0", "L 1"), w.Told);
        Assert.Equal(1, w.Progress.CurrentProgressLevel);
    }

    [Fact]
    public void Without_OpenLevelsWithXP_XP_never_changes_the_level()
    {
        var rules = ProgressWorld.Rules(false, 100);
        rules.OpenLevelsWithXP = false;
        using var w = new ProgressWorld(rules);

        w.Progress.AddXP(1000);

        Assert.Equal(ProgressWorld.Expect("XP 1000"), w.Told);
        Assert.Equal(0, w.Progress.CurrentProgressLevel);
    }

    [Fact]
    public void Level_writes_tell_only_real_changes()
    {
        // Starting at level 4 of four, OpenNextLevel still goes to 5, so it isn't bound by the
        // configured list. UnlockAllLevels writes 999; repeating it, or adding 0 XP, changes no
        // amount and so tells nothing.
        using var w = new ProgressWorld(ProgressWorld.Rules(false, 100, 200, 300, 400), level: 4);

        w.Progress.OpenNextLevel();
        w.Progress.UnlockAllLevels();
        w.Progress.UnlockAllLevels();
        w.Progress.AddXP(0);

        Assert.Equal(ProgressWorld.Expect("L 5", "L 999"), w.Told);
        Assert.Equal(999, w.Progress.CurrentProgressLevel);
    }

    [Fact]
    public void A_negative_gain_lowers_XP_down_to_0_and_an_overflowing_gain_is_refused()
    {
        // The steps are 30 - 10 = 20, then 20 - 100 held at 0, then 0 + int.MaxValue, which just
        // fits. The last two gains would overflow, so they leave the amount alone and tell nobody.
        using var w = new ProgressWorld(ProgressWorld.Rules(false), xp: 30);

        w.Progress.AddXP(-10);
        w.Progress.AddXP(-100);
        w.Progress.AddXP(int.MaxValue);
        w.Progress.AddXP(1);
        w.Progress.AddXP(int.MaxValue);

        Assert.Equal(ProgressWorld.Expect("XP 20", "XP 0", $"XP {int.MaxValue}"), w.Told);
        Assert.Equal(int.MaxValue, w.Progress.CurrentXP);
    }

    [Fact]
    public void A_listener_that_adds_XP_during_the_check_does_not_start_a_second_one()
    {
        using var w = new ProgressWorld(ProgressWorld.Rules(true, 100, 100, 100));
        var once = true;
        // Added after the recorder, so "L 1" is noted before the nested gain, and the global event
        // comes only once the callbacks are done. The first 100 XP are spent on level 1, the
        // nested 100 are spent by the same running check on level 2, and the flag keeps level 2
        // from feeding a third.
        w.Progress.OnProgressLevelChanged.Add(_ =>
        {
            if (once)
            {
                once = false;
                w.Progress.AddXP(100);
            }
        });

        w.Progress.AddXP(100);

        // The nested gain is told inside the level notification, and the running check picks it up.
        Assert.Equal(
            ["XP 100", "XPChanged", "XP 0", "XPChanged", "L 1", "XP 100", "XPChanged", "ProgressLevelChanged", "XP 0", "XPChanged", "L 2", "ProgressLevelChanged"],
            w.Told);
        Assert.Equal(2, w.Progress.CurrentProgressLevel);
    }

    [Fact]
    public void A_listener_failing_inside_the_check_reaches_the_caller_and_later_gains_still_open_levels()
    {
        using var w = new ProgressWorld(ProgressWorld.Rules(false, 100, 200));
        var fail = true;
        w.Progress.OnProgressLevelChanged.Add(_ =>
        {
            if (fail)
            {
                fail = false;
                throw new InvalidOperationException("listener broke");
            }
        });

        // The throw comes while level 1 is being told, with 150 XP already held. The next gain
        // makes 250, which meets the 200 of level 2. If the aborted check still counted as
        // running, this gain would open nothing.
        Assert.Throws<InvalidOperationException>(() => w.Progress.AddXP(150));
        w.Progress.AddXP(100);

        Assert.Equal(2, w.Progress.CurrentProgressLevel);
        Assert.Equal(250, w.Progress.CurrentXP);
    }

    [Fact]
    public void With_UseXP_off_every_XP_access_logs_the_error_and_still_works()
    {
        var rules = ProgressWorld.Rules(false, 100);
        rules.UseXP = false;
        using var w = new ProgressWorld(rules);

        w.Progress.AddXP(150);

        Assert.Equal(1, w.Progress.CurrentProgressLevel);
        Assert.Equal(150, w.Resources.GetResourceCount<XP>());
        // A lower bound, because the number of XP accesses inside one gain is not part of what is
        // checked; that they log the same message is.
        Assert.True(w.World.Errors.Count >= 3);
        Assert.All(w.World.Errors, e => Assert.Equal(NoXPError, e));

        // Drops the errors of the gain, so the next check covers just the reset and the level
        // step. Neither touches XP while it is switched off, which is why the 150 survive the
        // reset.
        w.World.ClearLines();
        w.Progress.ResetProgress();
        w.Progress.OpenNextLevel();
        Assert.Empty(w.World.Errors);
        Assert.Equal(150, w.Resources.GetResourceCount<XP>());
    }

    [Fact]
    public void A_feature_is_unlocked_from_its_level_on()
    {
        var rules = ProgressWorld.Rules(false);
        rules.featureSettings.Add(new GameFeatureSetting { Name = "Magic", ProgressLevelRequired = 3 });
        using var w = new ProgressWorld(rules, level: 2);
        // A feature type's value is the hash of its name, so a setting added in code can be found
        // without a declared enum member.
        var magic = (GameFeatureType)NameHash.Of("Magic");

        var before = w.Progress.FeatureIsUnlocked(magic);
        w.Progress.OpenNextLevel();

        Assert.False(before);
        Assert.True(w.Progress.FeatureIsUnlocked(magic));
        Assert.Same(rules.featureSettings[0], rules.GetFeatureSetting(magic));
    }

    /// <summary>
    /// 0 has the enum name None, while 12345 has no name and prints as its number. The logged line
    /// and the exception carry different texts, and both are checked.
    /// </summary>
    [Theory]
    [InlineData(0, "None")]
    [InlineData(12345, "12345")]
    public void A_feature_without_an_entry_logs_the_lookup_error_then_fails(int value, string shown)
    {
        using var w = new ProgressWorld(ProgressWorld.Rules(false));

        var ex = Assert.Throws<InvalidOperationException>(() => w.Progress.FeatureIsUnlocked((GameFeatureType)value));

        Assert.Equal($"Не найдено фичи типа {shown} в настройках ProgressSettings!", ex.Message);
        Assert.Equal([$"ProgressSettings - Не найдена фича типа {shown}!"], w.World.Errors);
    }
}
