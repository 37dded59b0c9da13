/*
 * Boots the game engine, loads the shop scene and steps frames until a ShopView holds cards, then
 * hands the running shop to a test. Coins and progress level go into the preference store before
 * the engine is created on it. Log lines are collected in Lines as they are written, so a test can
 * check Errors afterwards.
 */
using HostEngine;
using HostEngine.Logging;
using HostEngine.Storage;
using Orrery.Systems.Progress;
using Orrery.Systems.Resources;

/// <summary>The real game started straight in its shop, in-process, with the coins and progress level a test gives.</summary>
internal sealed class ShopScreen : IDisposable
{
    public ShopScreen(int coins, int progressLevel, PreferenceStore? prefs = null)
    {
        Log = new Log { Console = null };
        Log.Written += (level, text) => Lines.Add(Log.Prefix(level) + text);
        Prefs = prefs ?? new PreferenceStore(null, Log);
        Prefs.SetInt("Resource_Coins", coins);
        Prefs.SetInt("Resource_ProgressLevel", progressLevel);
        Engine = GameBoot.CreateEngine(Log, Prefs, 1);
        Engine.Scenes.LoadNow("Shop");
        // Cards may need several frames to appear. 600 steps of 1/60 s make ten simulated seconds,
        // after which the assert below fails and prints the collected log.
        for (var i = 0; i < 600 && (View is null || View.Cards.Count == 0); i++)
            Engine.Step(1f / 60f);
        Assert.True(View is { Cards.Count: > 0 }, "the shop showed no cards within 600 frames\n" + string.Join('\n', Lines));
    }

    public Engine Engine { get; }

    public Log Log { get; }

    public PreferenceStore Prefs { get; }

    public List<string> Lines { get; } = new();

    public List<string> Errors => Lines.FindAll(l => l.StartsWith("[Error] ", StringComparison.Ordinal));

    public ShopView? View => Engine.Components.Enabled<ShopView>().FirstOrDefault();

    public int Coins => ResourcesSystem.Instance!.GetResourceCount<Coins>();

    public ShopCard Card(GameFeature feature) =>
        View!.Cards.FirstOrDefault(c => c.Item?.feature == feature) ?? throw new Xunit.Sdk.XunitException($"no card for {feature}");

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
            Engine.Step(1f / 60f);
    }

    public void Dispose()
    {
        // The engine was built on this log, so it is disposed while the log is still open.
        Engine.Dispose();
        Log.Dispose();
    }
}
