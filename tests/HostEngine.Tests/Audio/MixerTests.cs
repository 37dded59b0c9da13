/*
 * Checks the engine's audio output by running whole frames and comparing the samples a sink
 * receives with levels worked out by hand. Most tests build a TestEngine, set a capturing sink,
 * play clips of known shape and then read the captured samples; two look only at mixer groups and
 * exposed parameters. The sink must be set before the frames whose samples are to be checked, and
 * sample counts rest on a rate of 44100.
 */
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Audio;

namespace HostEngine.Tests.Audio;

public class MixerTests
{
    /// <summary>
    /// One such frame is 44100 / 60 = 735 samples.
    /// </summary>
    private const float Frame = 1f / 60f;

    [Fact]
    public void Each_frame_renders_exactly_its_time_of_samples()
    {
        using var t = new TestEngine();
        var capture = new AudioWorld.Capture();
        t.Engine.Audio.Sink = capture;
        t.Frames(60, Frame);
        Assert.Equal(AudioSystem.DefaultSampleRate, capture.Samples.Count);
        t.Frames(7, 1f / 90f);
        // At 90 frames a second each frame is 44100 / 90 = 490 samples.
        Assert.Equal(AudioSystem.DefaultSampleRate + 7 * 490, capture.Samples.Count);
    }

    [Fact]
    public void Levels_multiply_source_volume_group_levels_up_the_tree_and_the_listener()
    {
        using var t = new TestEngine();
        var mixer = new AudioMixer("Mixer");
        var master = mixer.AddGroup("Master", exposedVolume: "VolumeMaster");
        var fx = mixer.AddGroup("FX", "Master", "VolumeFX");
        var source = AudioWorld.Source(t.Engine, "fx", AudioWorld.Constant(0.5f, 2f));
        source.OutputAudioMixerGroup = mixer.FindGroup("FX");
        source.Volume = 0.5f;
        var capture = new AudioWorld.Capture();
        t.Engine.Audio.Sink = capture;

        source.Play();
        // Gain changes ramp over a block, so two frames, 1470 samples, let the level settle before
        // the last sample is read.
        t.Frames(2, Frame);
        Assert.Equal(0.25f, capture.Last, 4);

        Assert.True(mixer.SetFloat("VolumeFX", -6f));
        Assert.True(mixer.SetFloat("VolumeMaster", -6f));
        t.Frames(2, Frame);
        // The two groups' decibels add up to -12, a factor of about 0.251, so the level falls from
        // 0.25 to about 0.063.
        Assert.Equal(0.25f * MathF.Pow(10f, -12f / 20f), capture.Last, 4);

        new SceneObject(t.Engine, "ears").AddComponent<AudioListener>().Volume = 0.5f;
        t.Frames(2, Frame);
        Assert.Equal(0.125f * MathF.Pow(10f, -12f / 20f), capture.Last, 4);

        Assert.True(mixer.SetFloat("VolumeFX", -80f));
        t.Frames(2, Frame);
        // At -80 the group is fully silent, exactly 0 rather than a ten-thousandth, while the
        // source plays on.
        Assert.Equal(0f, capture.Last);
        Assert.True(source.IsPlaying);
        Assert.Same(mixer, fx.AudioMixer);
        Assert.Equal(-6f, master.Volume);
    }

    [Fact]
    public void A_source_follows_a_change_of_its_mixer_or_group_name_after_it_was_first_asked()
    {
        using var t = new TestEngine();
        var first = new AudioMixer("First");
        first.AddGroup("FX");
        first.AddGroup("Music");
        var second = new AudioMixer("Second");
        second.AddGroup("FX");
        var source = AudioWorld.Source(t.Engine, "fx", AudioWorld.Constant(0.5f, 2f));
        source.Mixer = first;
        source.OutputGroup = "FX";
        // This first look-up matters: a group remembered from it must not outlive the changes
        // below.
        Assert.Same(first.FindGroup("FX"), source.OutputAudioMixerGroup);

        source.OutputGroup = "Music";
        Assert.Same(first.FindGroup("Music"), source.OutputAudioMixerGroup);

        source.Mixer = second;
        source.OutputGroup = "FX";
        // Both mixers have a group called FX, so only identity shows that the answer comes from
        // the second one.
        Assert.Same(second.FindGroup("FX"), source.OutputAudioMixerGroup);

        source.Mixer = null;
        Assert.Null(source.OutputAudioMixerGroup);
    }

    [Fact]
    public void Exposed_parameters_clamp_and_unknown_names_are_refused()
    {
        var mixer = new AudioMixer("Mixer");
        mixer.AddGroup("Music", exposedVolume: "VolumeMusic");
        Assert.True(mixer.SetFloat("VolumeMusic", -200f));
        Assert.True(mixer.GetFloat("VolumeMusic", out var db));
        // The value is clamped to the floor of -80, and setting it still reports success.
        Assert.Equal(-80f, db);
        Assert.False(mixer.SetFloat("VolumeFX", 0f));
        Assert.False(mixer.GetFloat("VolumeFX", out var none));
        Assert.Equal(0f, none);
        Assert.False(mixer.GetFloat("", out _));
    }

    [Fact]
    public void A_gain_change_ramps_across_one_block_instead_of_stepping()
    {
        using var t = new TestEngine();
        var source = AudioWorld.Source(t.Engine, "s", AudioWorld.Constant(0.5f, 1f));
        var capture = new AudioWorld.Capture();
        t.Engine.Audio.Sink = capture;
        source.Play();
        t.Frames(1, Frame);
        source.Volume = 0f;
        var start = capture.Samples.Count;
        t.Frames(1, Frame);
        // The clip is constant, so any change in these samples comes from the gain. A frame of 735
        // samples holds the whole ramp of 512: it starts at 0.5, is near 0.25 at sample 256 and
        // has reached 0 by the end.
        var block = capture.Samples.Skip(start).Take(512).ToList();
        Assert.Equal(0.5f, block[0], 3);
        Assert.True(block[256] is > 0.2f and < 0.3f, $"half way through the ramp: {block[256]}");
        Assert.Equal(0f, capture.Last);
    }

    [Fact]
    public void Loud_sources_together_are_turned_down_under_the_ceiling_not_cut_off_flat()
    {
        using var t = new TestEngine();
        var ceiling = MathF.Pow(10f, Limiter.CeilingDecibels / 20f);
        var capture = new AudioWorld.Capture();
        t.Engine.Audio.Sink = capture;
        foreach (var (name, hertz) in new[] { ("low", 55f), ("mid", 440f), ("high", 1330f) })
            AudioWorld.Source(t.Engine, name, AudioWorld.Sine(0.8f, hertz, 1f)).Play();
        // Together the peaks can reach 3 × 0.8 + 0.6 = 3.0, far over full scale. The clips last
        // one second, longer than the 50 frames, so all four sound throughout.
        AudioWorld.Source(t.Engine, "floor", AudioWorld.Constant(0.6f, 1f)).Play();

        t.Frames(50, Frame);

        var peak = capture.PeakFrom(0);
        Assert.True(peak <= ceiling, $"the mix peaks at {peak}, over the ceiling {ceiling}");
        // The lower bound catches a limiter that meets the ceiling by turning the mix down much
        // too far.
        Assert.True(peak > 0.8f * ceiling, $"the mix was held down to {peak}");

        // Turned down, not cut off flat at the ceiling as a clipper would: only new peaks touch it.
        var flat = capture.Samples.Count(s => Math.Abs(s) >= 0.999f * ceiling);
        // Of 50 × 735 = 36750 samples, fewer than 367 may lie within a thousandth of the ceiling.
        Assert.True(flat < capture.Samples.Count / 100, $"{flat} of {capture.Samples.Count} samples sit on the ceiling");
    }

    [Fact]
    public void A_quiet_source_passes_sample_for_sample_and_again_once_a_loud_one_has_gone()
    {
        using var t = new TestEngine();
        var clip = AudioWorld.Sine(0.5f, 440f, 3f);
        var expected = new float[clip.SampleCount];
        clip.GetData(expected);
        var quiet = AudioWorld.Source(t.Engine, "quiet", clip);
        var capture = new AudioWorld.Capture();
        t.Engine.Audio.Sink = capture;
        quiet.Play();

        t.Frames(30, Frame);
        // Equality is exact, so below the ceiling the mixer may neither scale nor delay the
        // samples.
        Assert.Equal(expected.AsSpan(0, capture.Samples.Count).ToArray(), capture.Samples.ToArray());

        // A burst far over full scale, a quarter of a second long: limited, then let go.
        quiet.PlayOneShot(AudioWorld.Constant(2f, 0.25f));
        var burst = capture.Samples.Count;
        // The burst lasts 15 frames, which leaves 75 for the gain to return to exactly one.
        t.Frames(90, Frame);
        Assert.True(capture.PeakFrom(burst) <= MathF.Pow(10f, Limiter.CeilingDecibels / 20f));

        var after = capture.Samples.Count;
        // The frames add up to 180, just the clip's three seconds; running more would take the
        // slice below past the end of expected.
        t.Frames(60, Frame);
        Assert.Equal(expected.AsSpan(after, capture.Samples.Count - after).ToArray(), capture.Samples.Skip(after).ToArray());
    }

    [Fact]
    public void A_sink_that_fails_is_let_go_with_one_error_line_and_the_frames_go_on()
    {
        using var t = new TestEngine();
        var sink = new FullDiskSink();
        t.Engine.Audio.Sink = sink;
        var source = AudioWorld.Source(t.Engine, "s", AudioWorld.Constant(0.5f, 1f));
        source.Play();

        t.Frames(3, Frame);

        // Three frames but one call: the sink is dropped at its first failure, while
        // RenderedSamples goes on counting.
        Assert.Equal(1, sink.Calls);
        Assert.Null(t.Engine.Audio.Sink);
        Assert.Contains("No space left on device", Assert.Single(t.Errors), StringComparison.Ordinal);
        Assert.Equal(3 * 735, t.Engine.Audio.RenderedSamples);
        Assert.True(source.IsPlaying);
    }

    private sealed class FullDiskSink : IAudioSink
    {
        public int Calls { get; private set; }

        public void Write(ReadOnlySpan<float> samples)
        {
            // Counted before the throw, so that failed calls show up too.
            Calls++;
            throw new IOException("No space left on device");
        }
    }
}
