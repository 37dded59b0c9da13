/*
 * Times the whole game frame against a Jitter2 world holding the same bodies, then times the game
 * by itself, each on a newly started engine played by the bot. In SideBySide every frame goes
 * through a fixed order: pending forces are copied to the mirror, the engine steps, the mirror
 * learns what changed, and it then takes as many physics steps as the StepCounter saw the engine
 * take. The totals are turned into per-frame averages and ratios only after the loop.
 */
using System.Diagnostics;
using HostEngine;
using HostEngine.Core;
using HostEngine.Logging;
using HostEngine.Physics;
using static BenchOptions;

/// <summary>
/// The real game's frame: the built-in bot playing the shipped levels headless through the real
/// start-up (rockets, splashes, ragdolls, the interface), timed frame by frame beside Jitter2
/// alone stepping the same bodies, built from the engine's description of its world. Then a
/// long run of the game alone, to tell how many game seconds it simulates per wall second.
/// Options: --frames N (measured), --warmup N, --seconds N (the long run, game seconds).
/// </summary>
public static class GameBenchmark
{
    public static void Run(string[] args)
    {
        // Int accepts only positive values, so frames is fit to divide by, and "--warmup 0" gives
        // the default 600 rather than no warm-up.
        var frames = Int(args, "--frames", 7200);
        var warmup = Int(args, "--warmup", 600);
        var seconds = Int(args, "--seconds", 600);
        SideBySide(frames, warmup);
        LongRun(seconds);
    }

    private static void SideBySide(int frames, int warmup)
    {
        var log = new Log { Console = null };
        int won = 0, lost = 0;
        // Subscribed before the game starts, so wins and losses during warm-up are counted too,
        // unlike the timings.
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
        var bot = new TimedInput(engine.Input.Source!);
        engine.Input.Source = bot;
        using var mirror = new JitterMirror(engine);
        // Builds the bodies that already exist outside the timed loop, and lets the first
        // CaptureForces find them by id.
        mirror.Sync();
        var counter = NewCounter(engine);
        long engineTicks = 0, botTicks = 0, jitterTicks = 0, engineBytes = 0, jitterBytes = 0;
        var steps = 0;
        for (var f = 0; f < warmup + frames; f++)
        {
            // The counter lives in the game scene; a reload of it takes the counter along.
            if (!Alive.Is(counter))
                counter = NewCounter(engine);
            // Has to come before engine.Step, because it copies the forces pending for the step
            // that follows.
            mirror.CaptureForces();
            var before = counter.Steps;
            var botBefore = bot.Ticks;
            var b0 = GC.GetAllocatedBytesForCurrentThread();
            var t0 = Stopwatch.GetTimestamp();
            engine.Step(BenchGame.FrameTime);
            var t1 = Stopwatch.GetTimestamp();
            var b1 = GC.GetAllocatedBytesForCurrentThread();
            // A counter destroyed during the step gives 0, and the mirror then takes no step this
            // frame.
            var taken = Alive.Is(counter) ? counter.Steps - before : 0;

            // Only the building time that Sync returns is charged to Jitter2; its comparing work
            // falls between t1 and t2 and is left out. Bytes are read after Sync, so they cover
            // the steps alone.
            var build = mirror.Sync();
            var b2 = GC.GetAllocatedBytesForCurrentThread();
            var t2 = Stopwatch.GetTimestamp();
            for (var s = 0; s < taken; s++)
                mirror.Step(engine.Clock.FixedDeltaTime);
            var t3 = Stopwatch.GetTimestamp();
            var b3 = GC.GetAllocatedBytesForCurrentThread();
            // Skipped only here, so that both worlds have advanced together through the warm-up.
            if (f < warmup)
                continue;
            engineTicks += t1 - t0;
            botTicks += bot.Ticks - botBefore;
            engineBytes += b1 - b0;
            jitterTicks += t3 - t2 + build;
            jitterBytes += b3 - b2;
            steps += taken;
        }

        var census = mirror.Census();
        // Multiplying by a double first avoids whole-number division. At 10,000,000 ticks a
        // second, 144,000,000 ticks over 7200 frames make 2000 us per frame.
        var engineMicros = engineTicks * 1e6 / Stopwatch.Frequency / frames;
        var jitterMicros = jitterTicks * 1e6 / Stopwatch.Frequency / frames;
        var botMicros = botTicks * 1e6 / Stopwatch.Frequency / frames;
        Console.WriteLine(Invariant($"the bot playing the shipped levels: {frames} frames measured after {warmup}, {steps / (double)frames:0.000} physics steps per frame, {won} levels won, {lost} lost, {log.ErrorCount} errors"));
        Console.WriteLine(Invariant($"   bodies at the end: {census.Kinematic} kinematic, {census.Dynamic} dynamic, {census.Static} static, {census.Joints} joints; {mirror.Tosses} tosses handed to Jitter2 alone"));
        Console.WriteLine(Invariant($"   game frame   : {engineMicros,9:0.0} us/frame {engineBytes / (double)frames,9:0.0} B/frame"));
        Console.WriteLine(Invariant($"   jitter alone : {jitterMicros,9:0.0} us/frame {jitterBytes / (double)frames,9:0.0} B/frame"));
        Console.WriteLine(Invariant($"   of it the bot: {botMicros,9:0.0} us/frame (looking at the field and moving its finger)"));
        Console.WriteLine(Invariant($"   ratio        : {engineMicros / jitterMicros,9:0.00} x the time of Jitter2 alone (the whole game frame against the physics alone)"));
        Console.WriteLine(Invariant($"   without bot  : {(engineMicros - botMicros) / jitterMicros,9:0.00} x the time of Jitter2 alone (the game's own frame)"));
        Console.WriteLine(Invariant($"   pose hash of the world at the end: {PoseHash(engine.Physics):X16}"));
    }

    private static void LongRun(int seconds)
    {
        var log = new Log { Console = null };
        using var engine = BenchGame.Start(log, autoplay: true);
        if (engine is null)
            return;
        var start = engine.Clock.TimeAsDouble;
        var watch = Stopwatch.StartNew();
        // Counts game time from the arrival in the game scene, so start-up is excluded. The loop
        // can end early on StopRequested, which is why the report uses the time simulated and not
        // the time asked for.
        while (engine.Clock.TimeAsDouble - start < seconds && !engine.StopRequested)
            engine.Step(BenchGame.FrameTime);
        watch.Stop();
        var simulated = engine.Clock.TimeAsDouble - start;
        Console.WriteLine(Invariant($"   a {simulated:0}-second run of the game alone: {watch.Elapsed.TotalSeconds:0.00} s of wall time, {simulated / watch.Elapsed.TotalSeconds:0} game seconds per wall second, {log.ErrorCount} errors"));
    }

    private static StepCounter NewCounter(Engine engine) => new SceneObject(engine, "BenchStepCounter").AddComponent<StepCounter>();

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
}
