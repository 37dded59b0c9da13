/*
 * Measures what one engine frame costs in bytes and microseconds, on an engine already stepped
 * into the game scene. Run takes three measurements on that one engine and the loads add up: the
 * routines started for the second still run in the third. Before each, Warm steps the engine with
 * the same per-frame work that Measure then times, which keeps first-use costs out of the figures.
 * RoutineHost supplies the routines and counts their resumes; Lookups supplies the singleton
 * reads.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using HostEngine;
using HostEngine.Core;
using HostEngine.Logging;
using HostEngine.Routines;
using Orrery.Miscellaneous;
using Orrery.Systems.Debugging;
using Orrery.Systems.LoadersScenes;

/// <summary>
/// Bytes allocated and time taken per steady frame, once the real start-up road has reached the
/// game scene: the bare loop, the loop with routines in every kind of wait, and the loop with many
/// one-instance lookups. A steady frame should allocate nothing.
/// </summary>
public static class FrameBenchmark
{
    private const float FrameTime = BenchGame.FrameTime;

    public static void Run(string[] args)
    {
        var frames = FramesFrom(args);
        var log = new Log { Console = null };
        using var engine = BenchGame.Start(log);
        if (engine is null)
            return;

        Warm(engine);
        Report("loop", Measure(engine, frames, null));

        var host = new SceneObject(engine, "BenchRoutines");
        host.KeepAcrossLoads();
        var routines = host.AddComponent<RoutineHost>();
        routines.StartAll();
        Warm(engine);
        Report($"loop + {routines.Count} routines", Measure(engine, frames, null));
        Console.WriteLine($"   routine resumes per frame: {routines.ResumesPerFrame():0.0}");

        // Lookups tests Exists before it touches Instance, so the instance is asked for here,
        // ahead of the first lookup.
        _ = BenchAuto.Instance;
        Warm(engine, Lookups);
        Report("loop + 1000 x 8 Instance/Exists", Measure(engine, frames, Lookups));

        // Divided as whole numbers, so 152,900 bytes over 1000 starts would print 152. Empty is
        // called inside the loop, which puts its iterator object into the figure.
        var start = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 1000; i++)
            routines.StartRoutine(RoutineHost.Empty());
        Console.WriteLine($"   (not steady: starting a routine costs {(GC.GetAllocatedBytesForCurrentThread() - start) / 1000} bytes with its iterator)");
        Console.WriteLine($"   errors logged during the run: {log.ErrorCount}");
    }

    private static void Lookups()
    {
        // Four checks a pass give 4000. Each && skips its second lookup when the first fails, so
        // only a full count proves that all 8000 lookups ran and were timed.
        var found = 0;
        for (var i = 0; i < 1000; i++)
        {
            if (DebugSystem.Exists && DebugSystem.Instance is not null)
                found++;
            if (LoadingSceneProgressor.Exists && LoadingSceneProgressor.Instance is not null)
                found++;
            if (ScenesSettings.Instance is not null && DebugSettings.Instance is not null)
                found++;
            if (BenchAuto.Exists && BenchAuto.Instance.Ready)
                found++;
        }

        if (found != 4000)
            throw new InvalidOperationException($"a one-instance lookup came back empty ({found} of 4000)");
    }

    private static void Warm(Engine engine, Action? perFrame = null)
    {
        for (var i = 0; i < 2000; i++)
        {
            perFrame?.Invoke();
            engine.Step(FrameTime);
        }
    }

    private static (double Bytes, double Micros) Measure(Engine engine, int frames, Action? perFrame)
    {
        // The stopwatch object is created before the byte count is read, so it is not charged to
        // the frames.
        var watch = Stopwatch.StartNew();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            perFrame?.Invoke();
            engine.Step(FrameTime);
        }

        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        watch.Stop();
        // Needs frames above zero, which FramesFrom ensures. The cast keeps fractions: 240 bytes
        // over 10,000 frames is 0.024, and 25 ms over as many is 2.5 us.
        return ((double)bytes / frames, watch.Elapsed.TotalMilliseconds * 1000.0 / frames);
    }

    private static void Report(string what, (double Bytes, double Micros) m) =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{what,-36} {m.Bytes,8:0.00} bytes/frame {m.Micros,9:0.000} us/frame"));

    /// <summary>
    /// "--frames 500" gives 500; a missing, unreadable, zero or negative value gives 10,000, so the
    /// result can be divided by.
    /// </summary>
    private static int FramesFrom(string[] args)
    {
        var at = Array.IndexOf(args, "--frames");
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 10_000;
    }

    private sealed class BenchAuto : AutoSingleton<BenchAuto>
    {
        public bool Ready { get; private set; }

        protected override void Initialize() => Ready = true;
    }

    /// <summary>Routines that never end, each in one kind of wait, with their wait objects made once.</summary>
    private sealed class RoutineHost : Behaviour
    {
        private readonly WaitSeconds _gameWait = new(0.05f);
        private readonly WaitRealSeconds _realWait = new(0.05f);
        private readonly Countdown _nested = new();
        private WaitUntil? _until;
        private WaitWhile? _while;
        private Routine? _longRunning;
        private long _resumes;
        private int _startFrame;

        public int Count { get; private set; }

        public void StartAll()
        {
            // The waits and _longRunning are set before the routines that yield them start, since
            // a body reads the field when it reaches its yield and would pass on null if that came
            // too early.
            _until = new WaitUntil(EvenFrame);
            _while = new WaitWhile(OddFrame);
            _startFrame = Clock.FrameCount;
            // Started directly rather than through Start, so it stays out of Count: nine routines
            // run and eight are reported.
            _longRunning = StartRoutine(Forever());
            Start(NextFrames());
            Start(EndOfFrames());
            Start(GameSeconds());
            Start(RealSeconds());
            Start(Until());
            Start(While());
            Start(Nested());
            Start(WaitsForAnother());
        }

        /// <summary>
        /// Averages over the frames since StartAll, warm-up included; the Max avoids dividing by
        /// zero when no frame has passed.
        /// </summary>
        public double ResumesPerFrame() => (double)_resumes / Math.Max(1, Clock.FrameCount - _startFrame);

        public static IEnumerator Empty()
        {
            yield break;
        }

        private void Start(IEnumerator body)
        {
            StartRoutine(body);
            Count++;
        }

        /// <summary>
        /// At frame 10 this is true and OddFrame false; at 11 the reverse. Waiting until the one
        /// and while the other therefore hold on the same frames.
        /// </summary>
        private bool EvenFrame() => (Clock.FrameCount & 1) == 0;

        private bool OddFrame() => (Clock.FrameCount & 1) == 1;

        private IEnumerator Forever()
        {
            while (true)
                yield return null;
        }

        private IEnumerator NextFrames()
        {
            while (true)
            {
                _resumes++;
                yield return null;
            }
        }

        private IEnumerator EndOfFrames()
        {
            while (true)
            {
                _resumes++;
                yield return WaitEndOfFrame.Instance;
            }
        }

        private IEnumerator GameSeconds()
        {
            while (true)
            {
                _resumes++;
                yield return _gameWait;
            }
        }

        private IEnumerator RealSeconds()
        {
            while (true)
            {
                _resumes++;
                yield return _realWait;
            }
        }

        private IEnumerator Until()
        {
            while (true)
            {
                _resumes++;
                yield return _until;
            }
        }

        private IEnumerator While()
        {
            while (true)
            {
                _resumes++;
                yield return _while;
            }
        }

        private IEnumerator Nested()
        {
            while (true)
            {
                _resumes++;
                yield return _nested.Restart(3);
            }
        }

        private IEnumerator WaitsForAnother()
        {
            // Counted once for the whole run: Forever never ends, so the wait on it does not
            // either.
            _resumes++;
            yield return _longRunning;
        }
    }

    /// <summary>A nested routine of a few frames that can be run again, so nesting itself is what is measured.</summary>
    private sealed class Countdown : IEnumerator
    {
        private int _left;

        public object? Current => null;

        public Countdown Restart(int frames)
        {
            _left = frames;
            return this;
        }

        /// <summary>
        /// After Restart(3) this returns true three times, as _left goes 3, 2, 1, 0, then false,
        /// leaving -1; only another Restart makes it run again.
        /// </summary>
        public bool MoveNext() => _left-- > 0;

        public void Reset() => _left = 0;
    }
}
