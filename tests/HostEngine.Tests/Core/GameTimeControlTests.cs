/*
 * Checks how pauses and slow motions from Engine.TimeControl act on the clock and on what follows
 * it. Each test sets up holders or slow motions, runs frames of known real length and compares
 * game time, real time and control.Scale with sums worked out by hand. Walker counts its physics
 * steps, frames and finished waits, so that game time and real time can be told apart.
 */
using System.Collections;
using HostEngine.Core;

namespace HostEngine.Tests;

public class GameTimeControlTests
{
    private sealed class Walker : Behaviour
    {
        public int Steps;
        public int Frames;
        public int GameWaitsDone;
        public int RealWaitsDone;

        protected internal override void OnPhysicsStep() => Steps++;

        protected internal override void OnFrame() => Frames++;

        public IEnumerator GameWait()
        {
            yield return new WaitSeconds(0.1f);
            GameWaitsDone++;
        }

        public IEnumerator RealWait()
        {
            yield return new WaitRealSeconds(0.1f);
            RealWaitsDone++;
        }
    }

    [Fact]
    public void A_pause_stops_game_time_physics_game_waits_and_tweens_while_frames_real_time_and_unscaled_tweens_go_on()
    {
        using var t = new TestEngine();
        var walker = new SceneObject(t.Engine, "w").AddComponent<Walker>();
        // A frame of zero length brings the walker past its first frame while both clocks stay at
        // 0.
        t.Frames(1, 0f);
        var clock = t.Engine.Clock;
        var control = t.Engine.TimeControl;
        var holder = new object();
        float game = 0f, real = 0f;
        // The linear ease makes the value readable halfway: after 0.1 s of 0.2 s it must be 0.5.
        // The unscaled tween is only checked at its end, where the ease does not matter.
        t.Engine.Tweens.To(() => game, v => game = v, 1f, 0.2f).Ease = HostEngine.Tweens.Ease.Linear;
        t.Engine.Tweens.To(() => real, v => real = v, 1f, 0.2f).Unscaled = true;
        walker.StartRoutine(walker.GameWait());
        walker.StartRoutine(walker.RealWait());
        var framesBefore = walker.Frames;

        control.Pause(holder);
        // 30 × 0.02 = 0.6 s of real time, enough to finish the 0.1 s real wait and the 0.2 s
        // unscaled tween.
        t.Frames(30, 0.02f);

        Assert.True(control.IsPaused);
        Assert.Equal(0, walker.Steps);
        Assert.Equal(0.0, clock.TimeAsDouble, 9);
        Assert.Equal(0.6, clock.RealTimeAsDouble, 5);
        Assert.Equal(0, walker.GameWaitsDone);
        Assert.Equal(1, walker.RealWaitsDone);
        Assert.Equal(0f, game);
        Assert.Equal(1f, real);
        Assert.Equal(framesBefore + 30, walker.Frames);

        control.Resume(holder);
        // 0.1 s of game time: five steps of 0.02 s, the whole game wait and half of the tween.
        t.Frames(5, 0.02f);

        Assert.False(control.IsPaused);
        Assert.Equal(5, walker.Steps);
        Assert.Equal(1, walker.GameWaitsDone);
        Assert.Equal(0.5f, game, 4);
    }

    [Fact]
    public void Time_stands_still_until_every_holder_has_let_go_and_a_destroyed_holder_lets_go_by_itself()
    {
        using var t = new TestEngine();
        var control = t.Engine.TimeControl;
        var panel = new object();
        var prompt = new SceneObject(t.Engine, "prompt").AddComponent<Walker>();
        control.Pause(panel);
        // Pausing twice with the same holder counts once, since the single Resume below is enough
        // to release it.
        control.Pause(panel);
        control.Pause(prompt);

        control.Resume(panel);
        t.Frames(3, 0.02f);
        Assert.True(control.IsPaused);
        Assert.Equal(0.0, t.Engine.Clock.TimeAsDouble, 9);

        SceneObject.Destroy(prompt.SceneObject);
        // Destroy takes effect at the end of the first of these frames, so only the later ones can
        // move game time.
        t.Frames(3, 0.02f);
        Assert.False(control.IsPaused);
        Assert.True(t.Engine.Clock.TimeAsDouble > 0.0);
    }

    // Frames of 0.02 s real time; the slow motion is asked for before frame 1.
    [Theory]
    [InlineData(0.3f, 0.1f, 5, 0.03)]
    [InlineData(0.3f, 0.1f, 10, 0.13)]
    [InlineData(0.5f, 0.05f, 10, 0.17)]
    [InlineData(0f, 0.1f, 5, 0.0)]
    [InlineData(2f, 0.1f, 5, 0.1)]
    public void A_slow_motion_scales_game_time_for_its_real_seconds_then_time_runs_at_full_speed(float scale, float realSeconds, int frames, double expectedGameTime)
    {
        using var t = new TestEngine();
        var control = t.Engine.TimeControl;

        control.SlowMotion(scale, realSeconds);
        t.Frames(frames, 0.02f);

        // A frame is slowed as a whole if any slow motion is left when it starts. With 0.5 for
        // 0.05 s, frames 1 to 3 are slowed and 7 run at full speed: 3 × 0.01 + 7 × 0.02 = 0.17. A
        // scale of 2 does not speed time up: five frames still give 0.1.
        Assert.Equal(expectedGameTime, t.Engine.Clock.TimeAsDouble, 5);
        Assert.Equal(frames * 0.02, t.Engine.Clock.RealTimeAsDouble, 5);
    }

    [Fact]
    public void The_slowest_of_overlapping_slow_motions_wins_and_each_ends_on_its_own()
    {
        using var t = new TestEngine();
        var control = t.Engine.TimeControl;
        var clock = t.Engine.Clock;
        control.SlowMotion(0.5f, 0.1f);
        control.SlowMotion(0.1f, 0.04f);

        t.Frames(2, 0.02f);
        Assert.Equal(0.1f, control.Scale, 5);
        t.Frames(3, 0.02f);
        Assert.Equal(0.5f, control.Scale, 5);
        // The slow motion has run out with the fifth frame, but Scale still shows what that frame
        // ran at; it returns to 1 with the next frame.
        Assert.False(control.InSlowMotion);
        t.Frames(1, 0.02f);
        Assert.Equal(1f, control.Scale);

        Assert.Equal((2 * 0.002) + (3 * 0.01) + 0.02, clock.TimeAsDouble, 5);
    }

    [Fact]
    public void A_pause_wins_over_a_slow_motion_which_waits_it_out()
    {
        using var t = new TestEngine();
        var control = t.Engine.TimeControl;
        var clock = t.Engine.Clock;
        var holder = new object();
        control.SlowMotion(0.5f, 0.1f);
        t.Frames(2, 0.02f);

        control.Pause(holder);
        // 0.4 s of real time, longer than the whole slow motion. Its remaining 0.06 s are not used
        // up while paused and last for the three frames after Resume.
        t.Frames(20, 0.02f);
        Assert.Equal(0f, control.Scale);
        Assert.True(control.InSlowMotion);

        control.Resume(holder);
        t.Frames(3, 0.02f);
        Assert.Equal(0.5f, control.Scale);
        Assert.False(control.InSlowMotion);
        Assert.Equal(5 * 0.01, clock.TimeAsDouble, 5);
    }

    [Fact]
    public void The_clock_scale_and_the_control_multiply()
    {
        using var t = new TestEngine();
        t.Engine.Clock.TimeScale = 0.5f;
        t.Engine.TimeControl.SlowMotion(0.5f, 1f);

        t.Frames(4, 0.1f);

        // 4 × 0.1 s × 0.5 × 0.5 = 0.1 s; the slow motion of 1 s outlasts the 0.4 s that are run.
        Assert.Equal(0.1, t.Engine.Clock.TimeAsDouble, 5);
    }

    [Theory]
    [InlineData(-0.1f, 1f)]
    [InlineData(0.5f, 0f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(0.5f, float.PositiveInfinity)]
    public void A_slow_motion_without_a_sound_scale_or_duration_is_refused(float scale, float seconds)
    {
        using var t = new TestEngine();
        Assert.Throws<ArgumentOutOfRangeException>(() => t.Engine.TimeControl.SlowMotion(scale, seconds));
        // The refused call must leave no slow motion behind. A scale of 0 is not among the refused
        // values, but a duration of 0 is.
        Assert.False(t.Engine.TimeControl.InSlowMotion);
    }
}
