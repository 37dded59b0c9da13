using HostEngine;
using HostEngine.Logging;
using HostEngine.Storage;
using Orrery.Systems.GlobalEvents;
using Salvo.Autoplay;
using Salvo.Combat;
using Salvo.Levels;
using Salvo.Progress;
using Salvo.Run;

namespace Salvo;

/// <summary>How a level trial ended.</summary>
public enum LevelTrialEnd
{
    Won,
    Lost,

    /// <summary>Neither within the trial's game time, or the level never came up.</summary>
    Unfinished,
}

/// <summary>
/// One level played by an autoplay player: how it ended, the rockets fired and the enemies
/// killed in it, and the seconds of game time from the first tap to the end. <see cref="Enemies"/>
/// is what the level holds: the enemies placed in it and those its spawner's schedule makes.
/// <see cref="Stars"/> is what a win earned (1 to 3), 0 for anything else.
/// </summary>
public sealed record LevelTrialResult(
    int Level, AutoplayPlayer Player, int Seed, LevelTrialEnd End, int Rockets, int Kills, double Seconds, int Enemies, int Errors, int Stars = 0)
{
    public bool Won => End == LevelTrialEnd.Won;
}

/// <summary>
/// Plays one level of the shipped list by itself, headless and in-process, as a first run of the
/// game would: a fresh preference store with the stored position at that level (so nothing
/// bought and nothing earned before), the game scene started directly, the level waiting for the
/// player's first tap. One engine per trial; trials run one after another in a process, since
/// the framework keeps its one-instance slots per process.
/// </summary>
public static class LevelTrial
{
    public const string GameScene = "Game";

    private const float FrameTime = 1f / 60f;

    // Frames for the start-up road and the level's first tap, beyond the trial's own game time.
    private const int StartFrames = 1200;

    /// <summary>
    /// Plays the level at position <paramref name="level"/> (from 0) with <paramref name="player"/>
    /// on <paramref name="seed"/> until it is won or lost, or <paramref name="maxSeconds"/> of game
    /// time have passed. <paramref name="watch"/> sees the engine once the player has the pointer.
    /// <paramref name="store"/> writes into the fresh preference store before the game reads it (what
    /// a player owns, say); <paramref name="contentRoot"/> plays other content than the shipped.
    /// </summary>
    public static LevelTrialResult Play(
        int level, AutoplayPlayer player, int seed, double maxSeconds = 300, Action<Engine>? watch = null,
        Action<PreferenceStore>? store = null, string? contentRoot = null)
    {
        using var log = new Log { Console = null };
        var prefs = new PreferenceStore(null, log);
        prefs.SetInt(LevelsList.CurrentLevelIndexKey, level);
        store?.Invoke(prefs);
        using var engine = GameBoot.CreateEngine(log, prefs, seed, contentRoot: contentRoot);
        GameRunSettings.Of(engine).WaitsForPlayer = true;
        GameBoot.StartAutoplay(engine, player);
        watch?.Invoke(engine);
        engine.Scenes.LoadNow(GameScene);

        LevelComplete? end = null;
        for (var i = 0; i < StartFrames && end is null; i++)
        {
            engine.Step(FrameTime);
            if (engine.Scenes.ActiveSceneName == GameScene && !engine.Scenes.HasPendingLoads && Spowner.Instance is not null)
                end = LevelComplete.Find(engine);
        }

        if (end is null || GlobalEventsSystem.Instance is not { } events)
            return new LevelTrialResult(level, player, seed, LevelTrialEnd.Unfinished, 0, 0, 0, 0, log.ErrorCount + 1);

        var spawner = Spowner.Instance!;
        var enemies = engine.Components.Enabled<Enemy>().Count + spawner.ScheduledSpownCount();
        var rockets = 0;
        var kills = 0;
        var stars = 0;
        void Starred(int index, int earned) => stars = earned;
        var outcome = LevelTrialEnd.Unfinished;
        void Fired() => rockets++;
        void Killed(Enemy e, Rocket? r) => kills++;
        events.Subscribe(GlobalEventType.RocketControl, Fired);
        EnemyKills.Of(engine).Killed += Killed;
        LevelStars.Of(engine).Awarded += Starred;
        end.Completed += () => outcome = LevelTrialEnd.Won;
        end.Failed += () => outcome = LevelTrialEnd.Lost;

        // Game time stands still until the first tap, so it counts from the tap.
        var start = engine.Clock.TimeAsDouble;
        var frames = StartFrames + (int)(maxSeconds / FrameTime);
        for (var i = 0; i < frames && outcome == LevelTrialEnd.Unfinished && !engine.StopRequested; i++)
        {
            if (engine.Clock.TimeAsDouble - start >= maxSeconds)
                break;
            engine.Step(FrameTime);
        }

        var seconds = engine.Clock.TimeAsDouble - start;
        EnemyKills.Of(engine).Killed -= Killed;
        LevelStars.Of(engine).Awarded -= Starred;
        return new LevelTrialResult(level, player, seed, outcome, rockets, kills, seconds, enemies, log.ErrorCount, outcome == LevelTrialEnd.Won ? stars : 0);
    }
}
