using System.Diagnostics;
using HostEngine;
using HostEngine.Core;

/// <summary>
/// One frame of both sides of the level benchmark: deaths, the engine frame and the enemies made
/// to replace the dead timed as the game's; the mirror's building of the new bodies and its steps
/// timed as Jitter2's.
/// </summary>
internal sealed class LevelRig(Engine engine, LevelDirector director, JitterMirror mirror, StepCounter counter)
{
    private bool _madeLastFrame;

    public void Frames(int frames, LevelTotals? totals)
    {
        for (var i = 0; i < frames; i++)
            Frame(totals);
    }

    private void Frame(LevelTotals? totals)
    {
        // Deaths belong to the game's frame (a splash kills inside one); their tosses are
        // handed to the mirror for the same step.
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var c0 = ThreadClock.Nanoseconds();
        var t0 = Stopwatch.GetTimestamp();
        var died = director.KillDue();
        var t1 = Stopwatch.GetTimestamp();
        var c1 = ThreadClock.Nanoseconds();
        var bytes1 = GC.GetAllocatedBytesForCurrentThread();

        // Read before the engine's step spends them.
        if (died is not null)
            mirror.CaptureForces();

        var stepsBefore = counter.Steps;
        var bytes1b = GC.GetAllocatedBytesForCurrentThread();
        var c1b = ThreadClock.Nanoseconds();
        var t1b = Stopwatch.GetTimestamp();
        engine.Step(BenchGame.FrameTime);
        var made = director.ReplaceTheDead();
        var t2 = Stopwatch.GetTimestamp();
        var c2 = ThreadClock.Nanoseconds();
        var bytes2 = GC.GetAllocatedBytesForCurrentThread();
        var steps = counter.Steps - stepsBefore;
        director.KeepFromLauncher();

        var bytes2b = GC.GetAllocatedBytesForCurrentThread();
        var buildTicks = mirror.Sync();
        var bytes2c = GC.GetAllocatedBytesForCurrentThread();

        var bytes3 = GC.GetAllocatedBytesForCurrentThread();
        var c3 = ThreadClock.Nanoseconds();
        var t3 = Stopwatch.GetTimestamp();
        for (var s = 0; s < steps; s++)
            mirror.Step(engine.Clock.FixedDeltaTime);
        var t4 = Stopwatch.GetTimestamp();
        var c4 = ThreadClock.Nanoseconds();
        var bytes4 = GC.GetAllocatedBytesForCurrentThread();

        // A frame is quiet when nothing died in it and no enemy was made in it or has its first frame in it.
        var quiet = died is null && !made && !_madeLastFrame;
        _madeLastFrame = made;
        if (totals is null)
            return;
        if (quiet)
        {
            totals.QuietFrames++;
            totals.QuietEngineBytes += bytes1 - bytes0 + (bytes2 - bytes1b);
            totals.QuietJitterBytes += bytes4 - bytes3;
        }

        totals.EngineMicros += Stopwatch.GetElapsedTime(t0, t1).TotalMicroseconds + Stopwatch.GetElapsedTime(t1b, t2).TotalMicroseconds;
        totals.JitterMicros += Stopwatch.GetElapsedTime(t3, t4).TotalMicroseconds + buildTicks * 1e6 / Stopwatch.Frequency;
        totals.EngineCpuMicros += (c1 - c0 + (c2 - c1b)) / 1e3;
        totals.JitterCpuMicros += (c4 - c3 + mirror.LastBuildCpuNanos) / 1e3;
        totals.DeathBytes += bytes1 - bytes0;
        totals.StepBytes += bytes2 - bytes1b;
        totals.EngineBytes += bytes1 - bytes0 + (bytes2 - bytes1b);
        totals.JitterBytes += bytes4 - bytes3 + (made ? bytes2c - bytes2b : 0);
        totals.Steps += steps;
        totals.Deaths += died is null ? 0 : 1;
    }
}

/// <summary>Counts the physics steps the engine takes, as the game's own components see them.</summary>
internal sealed class StepCounter : Component
{
    public int Steps;

    protected internal override void OnPhysicsStep() => Steps++;
}

/// <summary>What one phase of the level benchmark adds up.</summary>
internal sealed class LevelTotals
{
    public double EngineMicros;
    public double JitterMicros;
    public double EngineCpuMicros;
    public double JitterCpuMicros;
    public long EngineBytes;
    public long StepBytes;
    public long DeathBytes;
    public long JitterBytes;
    public int Steps;
    public int Deaths;
    public int QuietFrames;
    public long QuietEngineBytes;
    public long QuietJitterBytes;

    public double StepsPerFrame(int frames) => Steps / (double)frames;
}
