using System.Diagnostics;
using HostEngine;
using HostEngine.Core;
using HostEngine.Logging;
using HostEngine.Physics;
using static BenchOptions;

/// <summary>
/// The real game's frame: the built-in bot playing every shipped level headless through the real
/// start-up (rockets, splashes, ragdolls, the interface), its log written to a file and its mixer
/// rendering every voice as a window's device has it do, timed frame by frame beside Jitter2
/// alone stepping the same bodies, built from the engine's description of its world. The levels
/// are played one after the other in passes: the first pass is what a player's first minutes
/// cost (the JIT still compiling and tiering up the game's code), the last one the steady state.
/// Then a long run of the game alone, to tell how many game seconds it simulates per wall second.
/// Options: --passes N (default 4), --level-frames N (measured frames per level and pass,
/// default 600), --seconds N (the long run, game seconds).
/// </summary>
public static class GameBenchmark
{
    public static void Run(string[] args)
    {
        var passes = Int(args, "--passes", 4);
        var levelFrames = Int(args, "--level-frames", 600);
        var seconds = Int(args, "--seconds", 600);
        Console.WriteLine($"   {Load()} at the start");
        SideBySide(passes, levelFrames);
        LongRun(seconds);
        Console.WriteLine($"   {Load()} at the end");
    }

    private static void SideBySide(int passes, int levelFrames)
    {
        using var logFile = new TempFile("salvo-bench-game-", ".log");
        using var log = new Log { Console = null };
        log.OpenFile(logFile.Path);
        int won = 0, lost = 0;
        log.Written += (_, text) =>
        {
            // The level-end panel names the control it waits for: the next level after a win, a retry after a loss.
            if (text.Contains("panel waits for its control 'Next'", StringComparison.Ordinal))
                won++;
            else if (text.Contains("panel waits for its control 'Retry'", StringComparison.Ordinal))
                lost++;
        };
        using var engine = BenchGame.Start(log, autoplay: true);
        if (engine is null)
            return;
        var sink = new NullAudioSink();
        engine.Audio.Sink = sink;
        var run = new GameRun(engine);
        var levels = LevelsList.Instance!.levels.Count;
        Console.WriteLine(Invariant($"   the bot playing the {levels} shipped levels one after the other, {levelFrames} frames measured in each, {passes} passes; the log to a file, the mixer rendering"));

        var reports = new List<PassTotals>();
        for (var pass = 0; pass < passes; pass++)
        {
            var totals = new PassTotals();
            int wonBefore = won, lostBefore = lost;
            for (var level = 0; level < levels; level++)
            {
                if (!run.Enter(level))
                {
                    Console.WriteLine($"   level {level + 1} was not built");
                    return;
                }

                for (var f = 0; f < levelFrames; f++)
                    run.Frame(totals);
            }

            totals.Won = won - wonBefore;
            totals.Lost = lost - lostBefore;
            reports.Add(totals);
        }

        for (var pass = 0; pass < reports.Count; pass++)
        {
            var what = pass == 0 ? "cold (the first pass, the JIT at work)" : pass == reports.Count - 1 ? "steady (the last pass)" : "between";
            Report($"pass {pass + 1}, {what}", reports[pass]);
        }

        var census = run.Mirror.Census();
        Console.WriteLine(Invariant($"   bodies at the end: {census.Kinematic} kinematic, {census.Dynamic} dynamic, {census.Static} static, {census.Joints} joints; {run.Mirror.Tosses} tosses handed to Jitter2 alone"));
        Console.WriteLine(Invariant($"   the log file: {new FileInfo(logFile.Path).Length} bytes; the mixer rendered {sink.Samples / (double)engine.Audio.SampleRate:0} s of sound; {log.ErrorCount} errors"));
        Console.WriteLine(Invariant($"   pose hash of the world at the end: {PoseHash(engine.Physics):X16}"));
        run.Mirror.Dispose();
    }

    private static void Report(string what, PassTotals t)
    {
        var frames = Math.Max(1, t.Frames);
        var engineMicros = t.EngineTicks * 1e6 / Stopwatch.Frequency / frames;
        var jitterMicros = t.JitterTicks * 1e6 / Stopwatch.Frequency / frames;
        var botMicros = t.BotTicks * 1e6 / Stopwatch.Frequency / frames;
        Console.WriteLine(Invariant($"-- {what}: {t.Frames} frames, {t.Steps / (double)frames:0.000} physics steps per frame, {t.Won} levels won, {t.Lost} lost; {Load()}"));
        Console.WriteLine(Invariant($"   game frame   : {engineMicros,9:0.0} us/frame {t.EngineBytes / (double)frames,9:0.0} B/frame"));
        Console.WriteLine(Invariant($"   jitter alone : {jitterMicros,9:0.0} us/frame {t.JitterBytes / (double)frames,9:0.0} B/frame"));
        Console.WriteLine(Invariant($"   of it the bot: {botMicros,9:0.0} us/frame (looking at the field and moving its finger)"));
        Console.WriteLine(Invariant($"   ratio        : {engineMicros / jitterMicros,9:0.00} x the time of Jitter2 alone (the whole game frame against the physics alone)"));
        Console.WriteLine(Invariant($"   without bot  : {(engineMicros - botMicros) / jitterMicros,9:0.00} x the time of Jitter2 alone (the game's own frame)"));
        if (ThreadClock.Available)
            Console.WriteLine(Invariant($"   on the CPU   : {t.EngineCpuNanos / 1e3 / frames,9:0.0} us/frame against {t.JitterCpuNanos / 1e3 / frames:0.0}, {t.EngineCpuNanos / (double)t.JitterCpuNanos:0.00} x (the thread's own processor time: what waiting for a core adds is left out)"));
    }

    private static void LongRun(int seconds)
    {
        using var logFile = new TempFile("salvo-bench-long-", ".log");
        using var log = new Log { Console = null };
        log.OpenFile(logFile.Path);
        using var engine = BenchGame.Start(log, autoplay: true);
        if (engine is null)
            return;
        engine.Audio.Sink = new NullAudioSink();
        var start = engine.Clock.TimeAsDouble;
        var watch = Stopwatch.StartNew();
        while (engine.Clock.TimeAsDouble - start < seconds && !engine.StopRequested)
            engine.Step(BenchGame.FrameTime);
        watch.Stop();
        var simulated = engine.Clock.TimeAsDouble - start;
        Console.WriteLine(Invariant($"   a {simulated:0}-second run of the game alone (from level 1, the log to a file, the mixer rendering): {watch.Elapsed.TotalSeconds:0.00} s of wall time, {simulated / watch.Elapsed.TotalSeconds:0} game seconds per wall second, {log.ErrorCount} errors"));
    }

    private static ulong PoseHash(PhysicsWorld physics)
    {
        var snapshot = new PhysicsSnapshot();
        physics.Describe(snapshot);
        // Folds in the exact bits of each float, in snapshot order, so a difference in the last
        // bit of one coordinate, or the same bodies listed in another order, shows up as another
        // hash.
        var hash = 14695981039346656037UL;
        foreach (var b in snapshot.Bodies)
        {
            ReadOnlySpan<float> values = [b.Position.X, b.Position.Y, b.Position.Z, b.Orientation.X, b.Orientation.Y, b.Orientation.Z, b.Orientation.W];
            foreach (var v in values)
                hash = (hash ^ (uint)BitConverter.SingleToInt32Bits(v)) * 1099511628211UL;
        }

        return hash;
    }

    /// <summary>The game and its mirror on Jitter2 alone, stepped together a frame at a time.</summary>
    private sealed class GameRun
    {
        private readonly Engine _engine;
        private readonly TimedInput _bot;
        private StepCounter _counter;

        public GameRun(Engine engine)
        {
            _engine = engine;
            _bot = new TimedInput(engine.Input.Source!);
            engine.Input.Source = _bot;
            Mirror = new JitterMirror(engine);
            Mirror.Sync();
            _counter = NewCounter(engine);
        }

        public JitterMirror Mirror { get; }

        /// <summary>Opens the level at <paramref name="index"/> (from 0); its build is stepped on both sides but not measured.</summary>
        public bool Enter(int index)
        {
            LevelsList.Instance!.currentLevelIndex = index;
            LevelsList.ReloadActiveScene(_engine);
            for (var i = 0; i < 600; i++)
            {
                Frame(null);
                if (PlayerInstance.Instance is not null && !_engine.Scenes.HasPendingLoads && LevelsList.Instance.currentLevelIndex == index)
                    return true;
            }

            return false;
        }

        public void Frame(PassTotals? totals)
        {
            // The counter lives in the game scene; a reload of it takes the counter along.
            if (!Alive.Is(_counter))
                _counter = NewCounter(_engine);
            var engine = _engine;
            var mirror = Mirror;
            mirror.CaptureForces();
            var before = _counter.Steps;
            var botBefore = _bot.Ticks;
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var c0 = ThreadClock.Nanoseconds();
            var t0 = Stopwatch.GetTimestamp();
            engine.Step(BenchGame.FrameTime);
            var t1 = Stopwatch.GetTimestamp();
            var c1 = ThreadClock.Nanoseconds();
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            var taken = Alive.Is(_counter) ? _counter.Steps - before : 0;

            var build = mirror.Sync();
            var b2 = GC.GetAllocatedBytesForCurrentThread();
            var c2 = ThreadClock.Nanoseconds();
            var t2 = Stopwatch.GetTimestamp();
            for (var s = 0; s < taken; s++)
                mirror.Step(engine.Clock.FixedDeltaTime);
            var t3 = Stopwatch.GetTimestamp();
            var c3 = ThreadClock.Nanoseconds();
            var b3 = GC.GetAllocatedBytesForCurrentThread();
            if (totals is null)
                return;
            totals.Frames++;
            totals.EngineTicks += t1 - t0;
            totals.BotTicks += _bot.Ticks - botBefore;
            totals.EngineBytes += b1 - b0;
            totals.JitterTicks += t3 - t2 + build;
            totals.EngineCpuNanos += c1 - c0;
            totals.JitterCpuNanos += c3 - c2 + mirror.LastBuildCpuNanos;
            totals.JitterBytes += b3 - b2;
            totals.Steps += taken;
        }

        private static StepCounter NewCounter(Engine engine) => new SceneObject(engine, "BenchStepCounter").AddComponent<StepCounter>();
    }

    private sealed class PassTotals
    {
        public int Frames;
        public long EngineTicks;
        public long BotTicks;
        public long EngineBytes;
        public long JitterTicks;
        public long JitterBytes;
        public long EngineCpuNanos;
        public long JitterCpuNanos;
        public int Steps;
        public int Won;
        public int Lost;
    }
}
