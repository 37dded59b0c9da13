/*
 * Checks an audio source's playing state, position and sound as the engine is stepped frame by
 * frame. Each test makes its own TestEngine, gets a source from AudioWorld and advances playback
 * with Frames, so durations are counted in frames and not in real time. Where the sound matters, a
 * Capture is set as the engine's sink and its last sample is read. The clips hold one constant
 * level, so the expected sample is simple arithmetic.
 */
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Audio;

namespace HostEngine.Tests.Audio;

public class AudioSourceTests
{
    private const float Frame = 1f / 60f;

    /// <summary>
    /// The clip lasts 0.5 s, which is 30 frames at pitch 1, 15 at pitch 2 and 60 at pitch 0.5. The
    /// looping row runs far past that and must still play.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 31, 30)]
    [InlineData(2f, false, 16, 15)]
    [InlineData(0.5f, false, 61, 60)]
    [InlineData(1f, true, 200, 200)]
    public void A_clip_ends_after_its_length_over_the_pitch_unless_it_loops(float pitch, bool loop, int silentAfter, int stillPlayingAt)
    {
        using var t = new TestEngine();
        var source = AudioWorld.Source(t.Engine, "s", AudioWorld.Constant(0.5f, 0.5f));
        source.Pitch = pitch;
        source.Loop = loop;
        source.Play();
        // Stops one frame short of the nominal end, so rounding at the boundary cannot decide the
        // result.
        t.Frames(stillPlayingAt - 1, Frame);
        Assert.True(source.IsPlaying);
        // Brings the total to silentAfter: 29 + 2 = 31 frames in the first row.
        t.Frames(silentAfter - stillPlayingAt + 1, Frame);
        Assert.Equal(loop, source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_and_resume_goes_on_from_it()
    {
        using var t = new TestEngine();
        var source = AudioWorld.Source(t.Engine, "s", AudioWorld.Constant(0.5f, 2f));
        var capture = new AudioWorld.Capture();
        t.Engine.Audio.Sink = capture;
        source.Play();
        t.Frames(30, Frame);
        source.Pause();
        var at = source.Time;
        Assert.Equal(0.5f, at, 2);
        t.Frames(30, Frame);
        Assert.False(source.IsPlaying);
        Assert.Equal(at, source.Time);
        // The sink still receives samples during the pause, and they are silent.
        Assert.Equal(0f, capture.Last);
        source.UnPause();
        t.Frames(30, Frame);
        Assert.True(source.IsPlaying);
        // Only the 30 + 30 frames of actual play count, so the position is 1 s; the paused 30 add
        // nothing.
        Assert.Equal(1f, source.Time, 2);
        Assert.Equal(0.5f, capture.Last, 4);
    }

    [Fact]
    public void The_playback_position_can_be_set_before_and_during_play()
    {
        using var t = new TestEngine();
        var source = AudioWorld.Source(t.Engine, "s", AudioWorld.Constant(0.5f, 2f));
        // Set before Play, this must serve as the starting point: 0.5 s of the 2 s clip remains,
        // so 31 frames run past the end.
        source.Time = 1.5f;
        Assert.Equal(1.5f, source.Time);
        source.Play();
        t.Frames(31, Frame);
        Assert.False(source.IsPlaying);
        source.Play();
        t.Frames(6, Frame);
        // From 0 the next 60 frames reach only 1 s of 2. Had play gone on from near 1.5 s, the
        // clip would have ended by then.
        source.Time = 0f;
        Assert.Equal(0f, source.Time);
        t.Frames(60, Frame);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_one_shot_overlaps_the_own_clip_and_stop_ends_both()
    {
        using var t = new TestEngine();
        var own = AudioWorld.Constant(0.25f, 2f);
        var source = AudioWorld.Source(t.Engine, "s", own);
        var capture = new AudioWorld.Capture();
        t.Engine.Audio.Sink = capture;
        source.Play();
        source.PlayOneShot(AudioWorld.Constant(0.5f, 0.25f), 0.5f);
        source.PlayOneShot(AudioWorld.Constant(0.5f, 0.25f), 0.5f);
        t.Frames(2, Frame);
        // 0.25 from the own clip plus 0.5 × 0.5 from each of the two one-shots.
        Assert.Equal(0.75f, capture.Last, 4);
        Assert.Same(own, source.Clip);
        // The one-shots last 0.25 s, or 15 frames, so after 32 frames only the own clip is left.
        t.Frames(30, Frame);
        Assert.Equal(0.25f, capture.Last, 4);

        source.PlayOneShot(AudioWorld.Constant(0.5f, 1f));
        source.Stop();
        t.Frames(1, Frame);
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, capture.Last);
    }

    [Fact]
    public void A_one_shot_alone_makes_the_source_playing_until_it_ends()
    {
        using var t = new TestEngine();
        var source = AudioWorld.Source(t.Engine, "s");
        source.PlayOneShot(AudioWorld.Constant(0.5f, 0.1f));
        Assert.True(source.IsPlaying);
        // 0.1 s is 6 frames; the seventh takes it past the end.
        t.Frames(7, Frame);
        Assert.False(source.IsPlaying);
        Assert.Equal(0, t.Engine.Audio.SoundingCount);
    }

    [Fact]
    public void Play_on_activation_starts_when_the_object_is_switched_on_and_switching_off_stops()
    {
        using var t = new TestEngine();
        var obj = new SceneObject(t.Engine, "music");
        // Switched off before the component is added, so the clip and the flag are in place before
        // the first activation.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = AudioWorld.Constant(0.5f, 5f);
        source.PlayOnActivation = true;
        t.Frames(1, Frame);
        Assert.False(source.IsPlaying);
        obj.SetActive(true);
        // No frame runs in between: activation itself must start the source, and disabling the
        // component below must stop it just as directly.
        Assert.True(source.IsPlaying);
        source.Enabled = false;
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void An_inactive_source_does_not_play_and_says_so_and_a_destroyed_one_falls_silent()
    {
        using var t = new TestEngine();
        var source = AudioWorld.Source(t.Engine, "idle", AudioWorld.Constant(0.5f, 5f));
        source.SceneObject.SetActive(false);
        source.Play();
        Assert.False(source.IsPlaying);
        Assert.Contains(t.Lines, l => l.Contains("'idle': it is not active", StringComparison.Ordinal));

        var capture = new AudioWorld.Capture();
        t.Engine.Audio.Sink = capture;
        var loud = AudioWorld.Source(t.Engine, "loud", AudioWorld.Constant(0.5f, 5f));
        loud.Play();
        // The source is destroyed while playing; the next frame must write silence and count no
        // sounding voice.
        SceneObject.DestroyNow(loud.SceneObject);
        t.Frames(1, Frame);
        Assert.Equal(0f, capture.Last);
        Assert.Equal(0, t.Engine.Audio.SoundingCount);
    }

    [Fact]
    public void A_clip_at_another_rate_is_resampled_to_keep_its_length()
    {
        using var t = new TestEngine();
        // 11025 samples at 22050 Hz last 30 frames. Played at the mixer's rate without resampling
        // they would end after 15, and the check at frame 29 would fail.
        var source = AudioWorld.Source(t.Engine, "s", AudioWorld.Constant(0.5f, 0.5f, rate: 22050));
        source.Play();
        t.Frames(29, Frame);
        Assert.True(source.IsPlaying);
        t.Frames(2, Frame);
        Assert.False(source.IsPlaying);
    }
}
