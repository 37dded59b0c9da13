/*
 * Checks how stored resource amounts pass through a start of the game. Three tests launch it
 * through GameRun with verbose logging, then read the log lines and the preference file it leaves
 * behind. The last builds an engine inside the test over its own PreferenceStore and asks
 * ResourcesSystem directly. Wherever amounts are preset, they go into the file or store before the
 * start, since the start is what reads them.
 */
using System.Text.Json.Nodes;
using HostEngine;
using HostEngine.Logging;
using HostEngine.Storage;
using Orrery.Miscellaneous;
using Orrery.Systems.Progress;
using Orrery.Systems.Resources;

public class ResourcesStartupTests
{
    private static readonly string[] Keys = ["Resource_Coins", "Resource_XP", "Resource_ProgressLevel"];

    /// <summary>
    /// Compared as a whole sequence, so a system that is missing, starts twice or starts in another
    /// order fails the test.
    /// </summary>
    private static readonly string[] Initialized =
    [
        "[Info] [Orrery] Orrery.Systems.Debugging.DebugSystem - System Initialized...",
        "[Info] [Orrery] Orrery.Systems.Resources.ResourcesSystem - System Initialized...",
        "[Info] [Orrery] Orrery.Systems.Sound.SoundSystem - System Initialized...",
        "[Info] [Orrery] Orrery.Systems.GlobalEvents.GlobalEventsSystem - System Initialized...",
        "[Info] [Orrery] Orrery.Systems.Rewards.RewardsSystem - System Initialized...",
        "[Info] [Orrery] Orrery.Systems.Progress.ProgressSystem - System Initialized...",
    ];

    private static JsonObject ReadPrefs(GameRun run) => JsonNode.Parse(File.ReadAllText(run.PrefsPath))!.AsObject();

    [Fact]
    public void A_first_run_stores_0_for_every_kind_and_starts_cleanly()
    {
        using var run = new GameRun().Play("--headless", "--seconds", "3", "--verbose");

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Errors);
        Assert.Equal(Initialized, run.Lines.Where(l => l.EndsWith("System Initialized...", StringComparison.Ordinal)));
        var prefs = ReadPrefs(run);
        foreach (var key in Keys)
            Assert.Equal(0, prefs[key]!.GetValue<int>());
    }

    [Fact]
    public void A_saved_amount_survives_the_start_and_is_stored_again()
    {
        using var run = new GameRun();
        // XP is left out on purpose: the start has to add it as 0 while the 7 coins stay.
        File.WriteAllText(run.PrefsPath, "{ \"Resource_Coins\": 7 }");

        run.Play("--headless", "--seconds", "3", "--verbose");

        Assert.Empty(run.Errors);
        Assert.Equal(Initialized, run.Lines.Where(l => l.EndsWith("System Initialized...", StringComparison.Ordinal)));
        var prefs = ReadPrefs(run);
        Assert.Equal(7, prefs["Resource_Coins"]!.GetValue<int>());
        Assert.Equal(0, prefs["Resource_XP"]!.GetValue<int>());
    }

    /// <summary>
    /// A negative number, a text and a fraction. Each is spliced into the JSON as it stands, which
    /// is why the text case carries its own quotes.
    /// </summary>
    [Theory]
    [InlineData("-4")]
    [InlineData("\"many\"")]
    [InlineData("1.5")]
    public void A_damaged_saved_amount_is_left_in_the_file_with_a_warning(string raw)
    {
        using var run = new GameRun();
        File.WriteAllText(run.PrefsPath, "{ \"Resource_Coins\": " + raw + ", \"CurrentLevelIndex\": 2 }");

        run.Play("--headless", "--seconds", "3", "--verbose");

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Errors);
        // Single also rules out a second warning of any kind in the run.
        var warning = Assert.Single(run.Lines, l => l.StartsWith("[Warning] ", StringComparison.Ordinal));
        Assert.Contains("\"Resource_Coins\"", warning, StringComparison.Ordinal);
        var prefs = ReadPrefs(run);
        // Compared as JSON values because the entry may be a number or a text; -4 must still be
        // -4, not 0. The two checks after it show that the entries beside the damaged one are kept
        // and filled in as usual.
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(raw), prefs["Resource_Coins"]));
        Assert.Equal(2, prefs["CurrentLevelIndex"]!.GetValue<int>());
        Assert.Equal(0, prefs["Resource_XP"]!.GetValue<int>());
    }

    [Fact]
    public void The_live_game_holds_ProgressLevel_XP_and_Coins_with_the_saved_amounts()
    {
        using var log = new Log { Console = null };
        var prefs = new PreferenceStore(null, log);
        prefs.SetInt("Resource_Coins", 7);
        prefs.SetInt("Resource_XP", 40);
        using var engine = new Engine(new EngineOptions { ContentRoot = GameBoot.ContentRoot, Log = log, Prefs = prefs });
        OrreryRuntime.Attach(engine, typeof(Coins).Assembly);
        GameServices.Compose(engine);
        engine.Scenes.LoadNow(ScenesSettings.Instance!.LoadingScene.SceneName);

        // 180 steps of 1/60 s make 3 s of game time, as long as the launched runs above.
        for (var i = 0; i < 180; i++)
            engine.Step(1f / 60f);

        var resources = ResourcesSystem.Instance;
        Assert.NotNull(resources);
        Assert.Equal(["ProgressLevel", "XP", "Coins"], resources.Resources.Select(r => r.GetType().Name));
        Assert.Equal(7, resources.GetResourceCount<Coins>());
        Assert.Equal(40, resources.GetResourceCount<XP>());
        Assert.Equal(0, resources.GetResourceCount<ProgressLevel>());
        Assert.Equal(0, log.ErrorCount);

        // Subscribed only after the start, so the list holds just the change made here. The
        // callback gets the new total, 7 + 1 = 8, not the amount added, and the store has it
        // without another step.
        var seen = new List<int>();
        resources.SubscribeResourceChange<Coins>(seen.Add);
        resources.AddResource<Coins>(1);
        Assert.Equal([8], seen);
        Assert.Equal(8, prefs.GetInt("Resource_Coins"));
    }
}
