using HostEngine;
using HostEngine.Core;
using HostEngine.Logging;
using Orrery.Systems.Debugging;
using static BenchOptions;

/// <summary>
/// Frames of a real level: the game started down its real start-up road to the game scene, its
/// level filled with many enemies from the real templates that walk with their own components,
/// one of them killed every few frames from a point nearby and replaced at once, so that tossed
/// ragdolls are always in the air and the count stays steady. Beside it, stepped in the same run,
/// a mirror of the same bodies, shapes, masses and joints on Jitter2 alone, built from the
/// engine's own description of its world, its kinematic bodies moved as the engine moved them and
/// the same tosses applied at the same steps. Making an enemy is inside the measured frame on both
/// sides: its template instantiated for the engine, its bodies and joints built for the mirror.
/// The enemies stand over a field that grows with their number, as a level spreads them, so that
/// each has as much room at every size. By default it runs 40, 160, 320, 640 and 2560 enemies,
/// each in a fresh game, with fewer frames for the larger ones (their frames are longer).
/// Options: --enemies N (one size only), --kill-every FRAMES, --frames N (per phase, at 40
/// enemies), --warmup N (at 40 enemies).
/// </summary>
public static class LevelBenchmark
{
    private const int Rounds = 3;
    private const int MinFrames = 300;

    private static readonly int[] Sizes = [40, 160, 320, 640, 2560];

    public static void Run(string[] args)
    {
        var one = Int(args, "--enemies", 0);
        var killEvery = Int(args, "--kill-every", 6);
        var frames = Int(args, "--frames", 3000);
        var warmup = Int(args, "--warmup", 3000);
        var sizes = one > 0 ? [one] : Sizes;
        var results = new List<(int Enemies, double Engine, double Jitter, double Cpu, string Load)>();
        foreach (var enemies in sizes)
        {
            // As many bodies stepped at every size, roughly, and never fewer frames than a few seconds of play.
            var scale = Math.Max(1, enemies / 40.0);
            var result = RunSize(enemies, killEvery, Math.Max(MinFrames, (int)(frames / scale)), Math.Max(MinFrames, (int)(warmup / scale)));
            if (result is { } r)
                results.Add((enemies, r.Engine, r.Jitter, r.Cpu, Load()));
        }

        Console.WriteLine("== level frames, the framework's lines off as shipped: enemies, engine, Jitter2 alone, ratio, ratio on the CPU, load");
        foreach (var (enemies, engine, jitter, cpu, load) in results)
            Console.WriteLine(Invariant($"   {enemies,5} enemies: {engine,10:0.0} us/frame {jitter,10:0.0} us/frame {engine / jitter,6:0.00} x {cpu,6:0.00} x   ({load})"));
    }

    /// <summary>One size: the engine's and Jitter2's microseconds per frame without the lines, or null when the level was not reached.</summary>
    private static (double Engine, double Jitter, double Cpu)? RunSize(int enemies, int killEvery, int frames, int warmup)
    {
        Console.WriteLine($"-- {enemies} enemies; {Load()}");
        // The lines go to a file, as a run with --log-file writes them, so that their cost is the real one.
        using var logFile = new TempFile("salvo-bench-level-", ".log");
        using var log = new Log { Console = null };
        log.OpenFile(logFile.Path);
        var lines = new LineCounter();
        log.Written += lines.Count;
        using var engine = BenchGame.Start(log, settleFrames: 10);
        if (engine is null)
            return null;
        var level = FindLevel(engine);
        if (level is null)
        {
            Console.WriteLine("the game scene built no level");
            return null;
        }

        var counter = new SceneObject(engine, "BenchStepCounter").AddComponent<StepCounter>();
        var director = new LevelDirector(engine, level, enemies, killEvery);
        director.WidenGround();
        engine.Step(BenchGame.FrameTime);
        using var mirror = new JitterMirror(engine);
        director.Fill();
        mirror.Sync();

        var rig = new LevelRig(engine, director, mirror, counter);
        rig.Frames(warmup, null);

        var debug = DebugSettings.Instance!;
        var withLines = new LevelTotals();
        var withoutLines = new LevelTotals();
        var shipped = debug.enableOrreryMessages;
        int linesWith = 0, linesWithout = 0;

        // The framework's diagnostic lines on, as --verbose writes them, then off as shipped, in
        // alternating rounds, so that both see the same mix of walking, flying and settling bodies.
        for (var round = 0; round < 2 * Rounds; round++)
        {
            var on = round % 2 == 0;
            debug.enableOrreryMessages = on;
            lines.Lines = 0;
            rig.Frames(frames / Rounds, on ? withLines : withoutLines);
            if (on)
                linesWith += lines.Lines;
            else
                linesWithout += lines.Lines;
        }

        debug.enableOrreryMessages = shipped;
        frames = frames / Rounds * Rounds;
        if (!Alive.Is(level))
            Console.WriteLine("   the level was built again during the run (an enemy got through?): these figures do not stand");

        var census = mirror.Census();
        var names = string.Join(", ", Array.ConvertAll(LevelDirector.Templates, t => t[(t.LastIndexOf('/') + 1)..]));
        var (width, depth) = director.Field;
        Console.WriteLine(Invariant($"{enemies} walking enemies ({names}) over {width:0} x {depth:0} m, one killed every {killEvery} frames and replaced; {warmup} warm-up frames, {frames} measured per phase"));
        Console.WriteLine(Invariant($"   bodies in the Jitter2 worlds: engine {engine.Physics.BodyCount}, mirror {mirror.RawBodyCount} ({census.Kinematic} kinematic, {census.Dynamic} dynamic, {census.Static} static), {census.Joints} joints"));
        Console.WriteLine(Invariant($"   {withLines.StepsPerFrame(frames):0.000} physics steps per frame; deaths per frame {withLines.Deaths / (double)frames:0.000}; {mirror.Tosses} body tosses handed to the mirror"));
        Report("with the framework's log lines", withLines, frames, linesWith);
        Report("without them", withoutLines, frames, linesWithout);
        Console.WriteLine(Invariant($"   (an enemy made from its template costs {director.SpawnBytesPerEnemy:0} bytes)"));
        Console.WriteLine($"   errors logged during the run: {log.ErrorCount}; {Load()}");
        return (withoutLines.EngineMicros / frames, withoutLines.JitterMicros / frames, withoutLines.EngineCpuMicros / withoutLines.JitterCpuMicros);
    }

    private static void Report(string what, LevelTotals t, int frames, int lines)
    {
        var engineMicros = t.EngineMicros / frames;
        var jitterMicros = t.JitterMicros / frames;
        var steps = Math.Max(1, t.Steps);
        Console.WriteLine(Invariant($"-- {what}: {lines / (double)frames:0.000} log lines per frame"));
        Console.WriteLine(Invariant($"   engine frame : {engineMicros,9:0.0} us/frame {t.EngineMicros / steps,9:0.0} us/step {t.EngineBytes / (double)frames,9:0.0} B/frame  (loop and spawns {t.StepBytes / (double)frames:0.0} B, deaths {t.DeathBytes / (double)frames:0.0} B, {t.DeathBytes / (double)Math.Max(1, t.Deaths):0} B per death)"));
        Console.WriteLine(Invariant($"   jitter alone : {jitterMicros,9:0.0} us/frame {t.JitterMicros / steps,9:0.0} us/step {t.JitterBytes / (double)frames,9:0.0} B/frame"));
        Console.WriteLine(Invariant($"   ratio        : {engineMicros / jitterMicros,9:0.00} x the time of Jitter2 alone"));
        if (ThreadClock.Available)
            Console.WriteLine(Invariant($"   on the CPU   : {t.EngineCpuMicros / frames,9:0.0} us/frame against {t.JitterCpuMicros / frames:0.0}, {t.EngineCpuMicros / t.JitterCpuMicros:0.00} x (the thread's own processor time: what waiting for a core adds is left out)"));
        var quiet = Math.Max(1, t.QuietFrames);
        Console.WriteLine(Invariant($"   quiet frames (no death, no enemy made or in its first frame; {t.QuietFrames} of {frames}): engine {t.QuietEngineBytes / (double)quiet:0.0} B/frame, Jitter2 alone {t.QuietJitterBytes / (double)quiet:0.0} B/frame"));
    }

    private static SceneObject? FindLevel(Engine engine)
    {
        var scene = engine.Scenes.ActiveScene;
        if (scene is null)
            return null;
        for (var r = 0; r < scene.RootCount; r++)
        {
            if (scene.GetRoot(r).GetComponent<LevelLoader>() is { Level: { } level })
            {
                Console.WriteLine($"   level '{level.Name}'");
                return level;
            }
        }

        return null;
    }

    private sealed class LineCounter
    {
        public int Lines;

        public void Count(LogLevel level, string text) => Lines++;
    }
}
