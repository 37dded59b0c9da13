/*
 * Checks what one engine frame does, in which order and with how much time. Small private
 * behaviours record or count their calls, a test steps the engine by hand through
 * TestEngine.Frames with a chosen delta, and the asserts read the journal, the counters or the
 * clock. The later tests make behaviours throw, to show that an error is logged and the frame goes
 * on.
 */
using System.Collections;
using HostEngine.Core;
using HostEngine.Logging;
using HostEngine.Routines;

namespace HostEngine.Tests;

public class FrameLoopTests
{
    /// <summary>What happened in one test's engine, each line under the frame it happened in.</summary>
    private sealed class Journal(GameClock clock)
    {
        public List<string> Lines { get; } = new();

        /// <summary>
        /// The frame number is read at the moment of the call, so a line shows the frame in which
        /// the work really ran, not the one that asked for it.
        /// </summary>
        public void Rec(string what) => Lines.Add($"{clock.FrameCount}: {what}");
    }

    private sealed class Recorder : Behaviour
    {
        public SceneObject? Victim;
        public Journal? Journal;

        protected internal override void OnFirstFrame()
        {
            // Both routines start here, before the first OnFrame. A started routine runs at once
            // up to its first yield, which is why "1: routine" comes before "1: frame", while in
            // later frames it comes after.
            Journal!.Rec("first frame");
            StartRoutine(EveryFrame(Journal));
            StartRoutine(EndOfFrames(Journal));
        }

        protected internal override void OnPhysicsStep() => Journal!.Rec("physics step");

        protected internal override void OnFrame()
        {
            Journal!.Rec("frame");
            if (Clock.FrameCount == 2)
            {
                // Both requests are made in the middle of frame 2 but take effect only after its
                // end-of-frame routines: first the removal, then the new scene.
                SceneObject.Destroy(Victim);
                Engine.Scenes.Load("Other");
            }
        }

        private static IEnumerator EveryFrame(Journal journal)
        {
            while (true)
            {
                journal.Rec("routine");
                yield return null;
            }
        }

        private static IEnumerator EndOfFrames(Journal journal)
        {
            while (true)
            {
                // Waits before it records, unlike EveryFrame, so starting it writes nothing and
                // its first line comes after the draw.
                yield return WaitEndOfFrame.Instance;
                journal.Rec("end of frame");
            }
        }
    }

    private sealed class Victim : Component
    {
        public Journal? Journal;

        protected internal override void OnDestroyed() => Journal!.Rec("removed");
    }

    private sealed class Arrival : Component
    {
        public Journal? Journal;

        protected internal override void OnCreated() => Journal!.Rec("scene activated");
    }

    [Fact]
    public void A_frame_runs_its_stages_in_the_documented_order()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var journal = new Journal(e.Clock);
        // The journal is assigned after AddComponent returns, and OnCreated needs it, so this
        // works only because OnCreated runs once the scene's builder is done.
        e.Scenes.Register("Other", _ => new SceneObject(e, "arrival").AddComponent<Arrival>().Journal = journal);
        var victim = new SceneObject(e, "victim");
        victim.AddComponent<Victim>().Journal = journal;
        // Kept across loads so that the recorded removal comes from Destroy and not from the scene
        // change.
        victim.KeepAcrossLoads();
        var host = new SceneObject(e, "host");
        var recorder = host.AddComponent<Recorder>();
        recorder.Victim = victim;
        recorder.Journal = journal;
        // The recorder must outlive the load of "Other" to record frame 3.
        host.KeepAcrossLoads();
        e.Draw = () => journal.Rec("draw");

        t.Frames(3);

        // Frame 1 has no physics step; from frame 2 on the step comes before the frame call.
        Assert.Equal(
        [
            "1: first frame", "1: routine", "1: frame", "1: draw", "1: end of frame",
            "2: physics step", "2: frame", "2: routine", "2: draw", "2: end of frame", "2: removed", "2: scene activated",
            "3: physics step", "3: frame", "3: routine", "3: draw", "3: end of frame",
        ], journal.Lines);
        Assert.Empty(t.Errors);
    }

    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;

        protected internal override void OnPhysicsStep()
        {
            Steps++;
            // Read inside the step, where DeltaTime is expected to be the fixed step and not the
            // frame's delta.
            SeenDelta = Clock.DeltaTime;
        }
    }

    /// <summary>
    /// Steps owed are frames times frame delta times scale, divided by the fixed step, with the
    /// rest carried over. Three frames of 0.01 give 0.03, so one step of 0.02 is taken and 0.01
    /// waits; four frames of 0.02 at half speed give 0.04, so two.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 0.02f, 1f, 5, 5)]
    [InlineData(0.02f, 1f / 60f, 1f, 6, 5)]
    [InlineData(0.02f, 0.05f, 1f, 2, 5)]
    [InlineData(0.02f, 0.01f, 1f, 3, 1)]
    [InlineData(0.02f, 0.02f, 2f, 5, 10)]
    [InlineData(0.02f, 0.02f, 0.5f, 4, 2)]
    [InlineData(0.02f, 0.02f, 0f, 5, 0)]
    [InlineData(0.01f, 0.02f, 1f, 3, 6)]
    public void The_fixed_step_accumulator_owes_steps_for_scaled_time(float fixedDt, float frameDt, float timeScale, int frames, int expectedSteps)
    {
        using var t = new TestEngine(fixedDeltaTime: fixedDt);
        var counter = new SceneObject(t.Engine, "c").AddComponent<StepCounter>();
        // A first frame of zero length gets the start out of the way, so that only the frames
        // below add time.
        t.Frames(1, 0f);
        t.Engine.Clock.TimeScale = timeScale;

        t.Frames(frames, frameDt);

        Assert.Equal(expectedSteps, counter.Steps);
        // With no step taken SeenDelta is still 0 and says nothing.
        if (expectedSteps > 0)
            Assert.Equal(fixedDt, counter.SeenDelta);
    }

    [Fact]
    public void The_default_fixed_step_is_two_hundredths()
    {
        // Built without TestEngine, which takes a fixed step of its own, so the engine's default
        // is what is read.
        using var e = new Engine(new EngineOptions { Log = new Log { Console = null } });
        Assert.Equal(0.02f, e.Clock.FixedDeltaTime);
    }

    [Fact]
    public void Game_real_frame_and_fixed_delta_times_follow_the_time_scale()
    {
        using var t = new TestEngine();
        var clock = t.Engine.Clock;
        clock.TimeScale = 0.5f;

        // Four frames of 0.1 s at half speed: game time reaches 0.2 s, real time 0.4 s, and the
        // fixed step itself is not scaled.
        t.Frames(4, 0.1f);

        Assert.Equal(4, clock.FrameCount);
        Assert.Equal(0.05f, clock.FrameDeltaTime, 6);
        Assert.Equal(0.05f, clock.DeltaTime, 6);
        Assert.Equal(0.1f, clock.UnscaledDeltaTime, 6);
        Assert.Equal(0.2, clock.TimeAsDouble, 6);
        Assert.Equal(0.4, clock.RealTimeAsDouble, 6);
        Assert.Equal(0.02f, clock.FixedDeltaTime);
    }

    [Fact]
    public void A_stalled_frame_carries_at_most_the_maximum_delta()
    {
        using var t = new TestEngine();
        var counter = new SceneObject(t.Engine, "c").AddComponent<StepCounter>();
        t.Frames(1, 0f);

        t.Frames(1, 5f);

        Assert.Equal(1f / 3f, t.Engine.Clock.FrameDeltaTime, 6);
        // The 5 s frame is cut to a third of a second, which holds 16 whole steps of 0.02 (0.32
        // s).
        Assert.Equal(16, counter.Steps);
    }

    private sealed class Thrower : Behaviour
    {
        public int Frames;

        protected internal override void OnFrame()
        {
            Frames++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void An_error_in_a_frame_call_is_logged_and_the_loop_goes_on()
    {
        using var t = new TestEngine();
        var thrower = new SceneObject(t.Engine, "bad").AddComponent<Thrower>();
        var counter = new SceneObject(t.Engine, "good").AddComponent<StepCounter>();

        t.Frames(3);

        Assert.Equal(3, thrower.Frames);
        // Two steps in three frames, as the first frame takes none.
        Assert.Equal(2, counter.Steps);
        Assert.Equal(3, t.Errors.Count());
        Assert.Contains("[Error] boom (in Thrower.OnFrame on 'bad')", t.Lines);
    }

    private sealed class StepThrower : Behaviour
    {
        public int Steps;

        protected internal override void OnPhysicsStep()
        {
            Steps++;
            // Throws on steps 1, 3, 5 and so on, so a good step follows each bad one.
            if (Steps % 2 == 1)
                throw new InvalidOperationException("bang");
        }
    }

    [Fact]
    public void An_error_in_a_physics_step_call_is_logged_and_the_other_components_still_step()
    {
        using var t = new TestEngine();
        var thrower = new SceneObject(t.Engine, "bad").AddComponent<StepThrower>();
        var counter = new SceneObject(t.Engine, "good").AddComponent<StepCounter>();

        t.Frames(4);

        Assert.Equal(counter.Steps, thrower.Steps);
        Assert.True(counter.Steps >= 2);
        // Odd steps throw, so the count is half the steps rounded up: 3 steps give (3 + 1) / 2 = 2
        // errors.
        Assert.Equal((counter.Steps + 1) / 2, t.Errors.Count());
        Assert.Contains("[Error] bang (in StepThrower.OnPhysicsStep on 'bad')", t.Lines);
    }
}
