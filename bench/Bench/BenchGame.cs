using HostEngine;
using HostEngine.Logging;
using HostEngine.Storage;
using Orrery.Miscellaneous;

/// <summary>The real game's engine, started by the game's own start-up, driven down the start-up road to the first scene.</summary>
internal static class BenchGame
{
    public const float FrameTime = 1f / 60f;

    /// <summary>The engine standing in the first game scene after <paramref name="settleFrames"/> more frames, or null (with a line saying why).</summary>
    public static Engine? Start(Log log, int settleFrames = 0, bool autoplay = false)
    {
        var engine = GameBoot.CreateEngine(log, new PreferenceStore(null, log), seed: 1);
        if (autoplay)
            GameBoot.StartAutoplay(engine);
        var settings = ScenesSettings.Instance!;
        engine.Scenes.LoadNow(GameBoot.FirstScene!);
        for (var i = 0; i < 3000 && (engine.Scenes.ActiveSceneName != settings.FirstScene || engine.Scenes.HasPendingLoads); i++)
            engine.Step(FrameTime);
        if (engine.Scenes.ActiveSceneName != settings.FirstScene)
        {
            Console.WriteLine($"the start-up road did not reach '{settings.FirstScene.SceneName}' (at '{engine.Scenes.ActiveSceneName}')");
            engine.Dispose();
            return null;
        }

        for (var i = 0; i < settleFrames; i++)
            engine.Step(FrameTime);
        Console.WriteLine($"   reached '{engine.Scenes.ActiveSceneName}' after {engine.Clock.FrameCount} frames");
        return engine;
    }
}
