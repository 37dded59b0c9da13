using HostEngine;
using HostEngine.Logging;
using HostEngine.Storage;
using Salvo;

/// <summary>The real game's engine, started by the game's own start-up, driven down the start-up road into the first level.</summary>
internal static class BenchGame
{
    public const float FrameTime = 1f / 60f;

    /// <summary>Where a fresh player's start ends: the start screen passes a new player straight into level 1.</summary>
    private const string GameScene = "Game";

    /// <summary>The engine standing in the first game scene after <paramref name="settleFrames"/> more frames, or null (with a line saying why).</summary>
    public static Engine? Start(Log log, int settleFrames = 0, bool autoplay = false)
    {
        var engine = GameBoot.CreateEngine(log, new PreferenceStore(null, log), seed: 1);
        if (autoplay)
            GameBoot.StartAutoplay(engine);
        engine.Scenes.LoadNow(GameBoot.FirstScene!);
        for (var i = 0; i < 3000 && (engine.Scenes.ActiveSceneName != GameScene || engine.Scenes.HasPendingLoads); i++)
            engine.Step(FrameTime);
        if (engine.Scenes.ActiveSceneName != GameScene)
        {
            Console.WriteLine($"the start-up road did not reach '{GameScene}' (at '{engine.Scenes.ActiveSceneName}')");
            engine.Dispose();
            return null;
        }

        for (var i = 0; i < settleFrames; i++)
            engine.Step(FrameTime);
        Console.WriteLine($"   reached '{engine.Scenes.ActiveSceneName}' after {engine.Clock.FrameCount} frames");
        return engine;
    }
}
