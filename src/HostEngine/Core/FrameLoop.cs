namespace HostEngine.Core;

/// <summary>
/// The order of one frame, written once: advance time (scaled by the pauses and slow motions of the time control); sample input; the fixed steps the
/// accumulator owes (physics-step calls, then the fixed-step service with its trigger entries);
/// first-frame calls; the main thread's posted continuations and timers; per-frame calls; tweens;
/// routines that resume after the frame; the frame-time services (the audio mix); drawing; routines waiting for the end of the frame;
/// removals due at the end of the frame; scene loads and activations; the preference save.
/// </summary>
internal sealed class FrameLoop
{
    private readonly GameClock _clock;
    private readonly IErrorSink _errors;
    private readonly IFrameStages _stages;
    private readonly List<Component> _pendingFirstFrame = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _physicsList = new();

    internal FrameLoop(GameClock clock, IErrorSink errors, IFrameStages stages)
    {
        _clock = clock;
        _errors = errors;
        _stages = stages;
    }

    /// <summary>Stepped once per fixed step after the components' physics-step calls.</summary>
    internal IFixedStepService? FixedStep { get; set; }

    /// <summary>Moved on by each frame's unscaled time once the frame's own work is done.</summary>
    internal IFrameTimeService? FrameTime { get; set; }

    /// <summary>Holds game time still or slows it; read once a frame as time moves on.</summary>
    internal GameTimeControl? TimeControl { get; set; }

    internal Lifecycle Lifecycle { get; set; } = null!;

    /// <summary>Puts a newly created component in the lists of the hooks it overrides.</summary>
    internal void Register(Component c, bool firstFrame, bool frame, bool physics)
    {
        if (firstFrame || frame || physics)
            _pendingFirstFrame.Add(c);
        else
            c.FirstFrameDone = true;
        if (frame)
            _frameList.Add(c);
        if (physics)
            _physicsList.Add(c);
        c.InFrameLists = frame || physics;
    }

    internal void Run(float unscaledDeltaTime)
    {
        var e = _stages;
        _clock.Advance(unscaledDeltaTime, TimeControl);
        e.SampleInput();
        RunPhysicsSteps();
        RunFirstFrames();
        e.PumpMainThread();
        e.FireTimers();
        RunFrameCalls();
        e.UpdateTweens();
        e.ResumeRoutines(endOfFrame: false);
        FrameTime?.Advance(_clock.UnscaledDeltaTime);
        RunDrawing();
        e.ResumeRoutines(endOfFrame: true);
        Lifecycle.RunRemovals();
        RunSceneLoads();
        CompactLists();
        e.SavePreferences();
    }

    private void RunPhysicsSteps()
    {
        var clock = _clock;
        var dt = clock.FixedDeltaTime;
        while (clock.Accumulator >= dt)
        {
            clock.Accumulator -= dt;
            clock.InPhysicsStep = true;
            try
            {
                var count = _physicsList.Count;
                for (var i = 0; i < count; i++)
                {
                    var c = _physicsList[i];
                    if (!c.FirstFrameDone || !c.IsActiveAndEnabled)
                        continue;
                    // Called straight rather than through Lifecycle.Guard's delegate: these run for
                    // every component every step. A fault is reported the same way.
                    try
                    {
                        c.OnPhysicsStep();
                    }
                    catch (Exception ex)
                    {
                        Lifecycle.ReportHookError(c, ex, "OnPhysicsStep");
                    }
                }

                FixedStep?.Simulate(dt);
            }
            finally
            {
                clock.InPhysicsStep = false;
            }
        }
    }

    private void RunFirstFrames()
    {
        if (_pendingFirstFrame.Count == 0)
            return;
        var count = _pendingFirstFrame.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _pendingFirstFrame[i];
            if (c.IsDestroyed || c.FirstFrameDone || !c.IsActiveAndEnabled)
                continue;
            c.FirstFrameDone = true;
            Lifecycle.Guard(c, static x => x.OnFirstFrame(), "OnFirstFrame");
        }

        _pendingFirstFrame.RemoveAll(static c => c.IsDestroyed || c.FirstFrameDone);
    }

    private void RunFrameCalls()
    {
        var count = _frameList.Count;
        for (var i = 0; i < count; i++)
        {
            var c = _frameList[i];
            if (!c.FirstFrameDone || !c.IsActiveAndEnabled)
                continue;
            // As in RunPhysicsSteps: straight, every frame.
            try
            {
                c.OnFrame();
            }
            catch (Exception ex)
            {
                Lifecycle.ReportHookError(c, ex, "OnFrame");
            }
        }
    }

    private void RunDrawing()
    {
        try
        {
            _stages.Draw();
        }
        catch (Exception ex)
        {
            _errors.ReportError(ex, "drawing");
        }
    }

    private void RunSceneLoads()
    {
        try
        {
            _stages.ProcessSceneLoads();
        }
        catch (Exception ex)
        {
            _errors.ReportError(ex, "a scene load");
        }
    }

    private void CompactLists()
    {
        if (_clock.FrameCount % 30 != 0)
            return;
        _frameList.RemoveAll(static c => c.IsDestroyed);
        _physicsList.RemoveAll(static c => c.IsDestroyed);
    }
}
