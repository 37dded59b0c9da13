/*
 * Compares the Voice's block mixing with a plain reference loop, and its silent Pass with real
 * mixing. Both tests take the same table of cases and run two voices with equal starts through the
 * same blocks, checking after each block that they agree. A voice carries its position and last
 * gain from block to block, so an error in one block shows up in the next.
 */
using HostEngine.Audio;

namespace HostEngine.Tests.Audio;

/// <summary>
/// The voice mixes a block in runs; it must add exactly what mixing it one sample at a time adds,
/// across the clip's end, its loop, a ramping gain and any rate.
/// </summary>
public sealed class VoiceMixTests
{
    /// <summary>
    /// Step is how many clip samples one output sample advances. The rows cover whole, fractional
    /// and zero steps, starts close to the end, and clips of a single sample. With step 0.5 from
    /// 98.5 in 100 samples, an unlooped voice gives three outputs (98.5, 99, 99.5) and ends.
    /// </summary>
    public static TheoryData<double, double, bool, int> Cases() => new()
    {
        // step, start, loop, clip length
        { 1.0, 0, false, 100 },
        { 1.0, 0, true, 100 },
        { 1.0, 37, true, 50 },
        { 1.0, 90, false, 100 },
        { 1.0, 2.5, true, 100 },
        { 0.5, 0, false, 100 },
        { 0.5, 0, true, 100 },
        { 0.5, 10.5, true, 33 },
        { 0.5, 98.5, false, 100 },
        { 0.5, 99, true, 100 },
        { 0.5, 0.25, true, 40 },
        { 0.5, 0, true, 1 },
        { 1.37, 3.2, true, 61 },
        { 2.0, 0, true, 17 },
        { 0.0, 4.75, false, 10 },
        { 0.0, 9.5, true, 10 },
        { 3.3, 0, false, 1 },
        { 1.0, 0, true, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_block_mixed_in_runs_adds_what_one_sample_at_a_time_adds(double step, double start, bool loop, int length)
    {
        // Seeded from the case, so a failing row fails again with the same samples.
        var random = new Random(length * 31 + (int)(step * 100));
        var samples = new float[length];
        for (var i = 0; i < length; i++)
            samples[i] = (float)(random.NextDouble() * 2 - 1);
        var clip = AudioClip.Create("test", samples, 44100);
        var voice = new Voice();
        voice.Start(clip, start, 0.8f);
        var expected = new Voice();
        expected.Start(clip, start, 0.8f);

        // Three blocks of odd sizes with a changing gain: the ramp carries across blocks.
        foreach (var (size, gain) in new[] { (67, 0.5f), (129, 1f), (3, 0.25f) })
        {
            var block = new float[size];
            var reference = new float[size];
            // The blocks start out non-zero, so a mix that overwrites instead of adding is caught.
            for (var i = 0; i < size; i++)
                block[i] = reference[i] = i * 0.001f;
            var ended = voice.MixInto(block, step, gain, loop);
            var endedOne = OneAtATime(expected, samples, reference, step, gain, loop);

            Assert.Equal(endedOne, ended);
            // Compared without tolerance, here and for the samples: a change to the order of the
            // arithmetic in the voice can fail this test even if it is inaudible.
            Assert.Equal(expected.Position, voice.Position);
            for (var i = 0; i < size; i++)
                Assert.True(reference[i] == block[i], $"sample {i} of a block of {size}: {block[i]} against {reference[i]}");
            if (ended)
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_block_passed_unheard_moves_the_voice_as_mixing_it_does(double step, double start, bool loop, int length)
    {
        // Silent samples will do, because position, gain and end do not depend on what the clip
        // holds.
        var samples = new float[length];
        var clip = AudioClip.Create("test", samples, 44100);
        var mixed = new Voice();
        mixed.Start(clip, start, 0.8f);
        var passed = new Voice();
        passed.Start(clip, start, 0.8f);

        foreach (var (size, gain) in new[] { (67, 0.5f), (129, 1f), (3, 0.25f), (250, 0.5f) })
        {
            var endedMixing = mixed.MixInto(new float[size], step, gain, loop);
            var endedPassing = passed.Pass(size, step, gain, loop);

            Assert.Equal(endedMixing, endedPassing);
            Assert.Equal(mixed.Position, passed.Position);
            // Passing must update the gain as well, or the ramp would start from an outdated level
            // once the voice is heard again.
            Assert.Equal(mixed.LastGain, passed.LastGain);
            if (endedMixing)
                break;
        }
    }

    // The voice's arithmetic written out one output sample at a time.
    private static bool OneAtATime(Voice v, float[] samples, float[] block, double step, float gain, bool loop)
    {
        var length = samples.Length;
        gain *= v.VolumeScale;
        // NaN means that no block has been mixed yet: the first block starts at its own gain
        // instead of ramping up to it.
        var from = float.IsNaN(v.LastGain) ? gain : v.LastGain;
        var slope = (gain - from) / block.Length;
        // Stored before the loop, so a block that ends early leaves the target gain behind too.
        // With scale 0.8 the second block ramps from 0.4 to 0.8 over 129 samples.
        v.LastGain = gain;
        var pos = v.Position;
        for (var i = 0; i < block.Length; i++)
        {
            // Checked before the read, so the index below stays inside the clip.
            if (pos >= length)
            {
                // A voice with step 0 ends here even when looping.
                if (!loop || step <= 0)
                {
                    v.Position = pos;
                    return true;
                }

                // The remainder keeps the fraction: 100.5 in a clip of 100 goes on at 0.5.
                pos %= length;
            }

            var index = (int)pos;
            var frac = (float)(pos - index);
            var a = samples[index];
            // After the last sample comes the first one when looping, otherwise silence, so an
            // unlooped clip fades towards 0 between its last sample and its end.
            var b = index + 1 < length ? samples[index + 1] : loop ? samples[0] : 0f;
            block[i] += (a + (b - a) * frac) * (from + slope * i);
            pos += step;
        }

        v.Position = pos;
        // Reaching the end exactly with the block's last sample is reported now, not one block
        // later.
        return pos >= length && !loop;
    }
}
