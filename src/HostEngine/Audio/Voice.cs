using System.Numerics;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace HostEngine.Audio;

/// <summary>One clip sounding on a source: where it is and the gain it was last mixed at.</summary>
internal sealed class Voice
{
    public AudioClip? Clip;
    public double Position;
    public float VolumeScale = 1f;
    public float LastGain = float.NaN;

    public void Start(AudioClip clip, double position, float volumeScale)
    {
        Clip = clip;
        Position = position;
        VolumeScale = volumeScale;
        LastGain = float.NaN;
    }

    /// <summary>
    /// Adds the clip into <paramref name="block"/> at <paramref name="step"/> clip samples per
    /// output sample, by linear interpolation, ramping the gain across the block so level changes
    /// do not click. True when a clip that does not loop has run out.
    /// </summary>
    public bool MixInto(Span<float> block, double step, float gain, bool loop)
    {
        if (Clip is null)
            return true;
        var samples = Clip.Samples;
        var length = samples.Length;
        if (length == 0)
            return true;
        gain *= VolumeScale;
        var from = float.IsNaN(LastGain) ? gain : LastGain;
        var slope = (gain - from) / block.Length;
        LastGain = gain;
        var pos = Position;
        var i = 0;
        while (i < block.Length)
        {
            if (pos >= length)
            {
                if (!loop || step <= 0)
                {
                    Position = pos;
                    return true;
                }

                pos %= length;
            }

            // Runs between the clip's end and the block's are mixed without a test per sample:
            // a clip played at its own rate on a whole sample is a plain scaled copy.
            if (step == 1.0 && pos == Math.Floor(pos))
            {
                var index = (int)pos;
                var run = Math.Min(block.Length - i, length - index);
                MixCopy(samples.Slice(index, run), block.Slice(i, run), from, slope, i);
                i += run;
                pos += run;
                continue;
            }

            var last = length - 1;

            // Twice the clip's rate, on the half-sample grid: every other output is a sample as it
            // is, the one between is their midpoint, and the position is counted without doubles.
            if (step == 0.5 && pos * 2 == Math.Floor(pos * 2))
            {
                var index = (int)pos;
                var frac = (float)(pos - index);
                if (frac != 0f && i < block.Length && index < last)
                {
                    var a = samples[index];
                    block[i] += (a + (samples[index + 1] - a) * frac) * (from + slope * i);
                    i++;
                    index++;
                    frac = 0f;
                }

                if (Sse.IsSupported)
                    MixHalfRate(samples, block, ref i, ref index, last, from, slope);

                while (i + 1 < block.Length && index < last)
                {
                    var a = samples[index];
                    var d = samples[index + 1] - a;
                    block[i] += (a + d * 0f) * (from + slope * i);
                    block[i + 1] += (a + d * 0.5f) * (from + slope * (i + 1));
                    i += 2;
                    index++;
                }

                if (i < block.Length && index < last)
                {
                    var a = samples[index];
                    block[i] += (a + (samples[index + 1] - a) * 0f) * (from + slope * i);
                    i++;
                    frac = 0.5f;
                }

                pos = index + (double)frac;
            }

            while (i < block.Length && pos < last)
            {
                var index = (int)pos;
                var frac = (float)(pos - index);
                var a = samples[index];
                block[i] += (a + (samples[index + 1] - a) * frac) * (from + slope * i);
                pos += step;
                i++;
            }

            // The clip's last sample leans on its first when it loops, on silence when it does not.
            if (i < block.Length && pos < length)
            {
                var index = (int)pos;
                var frac = (float)(pos - index);
                var a = samples[index];
                var b = loop ? samples[0] : 0f;
                block[i] += (a + (b - a) * frac) * (from + slope * i);
                pos += step;
                i++;
            }
        }

        Position = pos;
        return pos >= length && !loop;
    }

    /// <summary>
    /// Moves the voice on by <paramref name="count"/> output samples exactly as
    /// <see cref="MixInto"/> would, without making the sound; true when a clip that does not
    /// loop has run out.
    /// </summary>
    public bool Pass(int count, double step, float gain, bool loop)
    {
        if (Clip is null)
            return true;
        var length = Clip.Samples.Length;
        if (length == 0)
            return true;
        LastGain = gain * VolumeScale;
        var pos = Position;
        var i = 0;
        while (i < count)
        {
            if (pos >= length)
            {
                if (!loop || step <= 0)
                {
                    Position = pos;
                    return true;
                }

                pos %= length;
            }

            if (step == 1.0 && pos == Math.Floor(pos))
            {
                var run = Math.Min(count - i, length - (int)pos);
                i += run;
                pos += run;
                continue;
            }

            var last = length - 1;
            if (step == 0.5 && pos * 2 == Math.Floor(pos * 2) && pos < last)
            {
                var run = (int)Math.Min(count - i, (last - pos) * 2);
                i += run;
                pos += run * 0.5;
            }

            while (i < count && pos < last)
            {
                pos += step;
                i++;
            }

            if (i < count && pos < length)
            {
                pos += step;
                i++;
            }
        }

        Position = pos;
        return pos >= length && !loop;
    }

    // Four clip samples make eight outputs: each sample, then its midpoint with the next, side by side.
    private static void MixHalfRate(ReadOnlySpan<float> samples, Span<float> block, ref int i, ref int index, int last, float from, float slope)
    {
        var zero = Vector128<float>.Zero;
        var half = Vector128.Create(0.5f);
        var fromV = Vector128.Create(from);
        var slopeV = Vector128.Create(slope);
        var lanes = Vector128.Create(0f, 1f, 2f, 3f);
        while (i + 8 <= block.Length && index + 4 <= last)
        {
            var a = Vector128.Create(samples.Slice(index, 4));
            var d = Vector128.Create(samples.Slice(index + 1, 4)) - a;
            var on = a + (d * zero);
            var between = a + (d * half);
            var g0 = fromV + (slopeV * (Vector128.Create((float)i) + lanes));
            var g1 = fromV + (slopeV * (Vector128.Create((float)(i + 4)) + lanes));
            var out0 = Vector128.Create(block.Slice(i, 4)) + (Sse.UnpackLow(on, between) * g0);
            var out1 = Vector128.Create(block.Slice(i + 4, 4)) + (Sse.UnpackHigh(on, between) * g1);
            out0.CopyTo(block.Slice(i, 4));
            out1.CopyTo(block.Slice(i + 4, 4));
            i += 8;
            index += 4;
        }
    }

    private static void MixCopy(ReadOnlySpan<float> clip, Span<float> into, float from, float slope, int first)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated && into.Length >= Vector<float>.Count)
        {
            Span<float> lanes = stackalloc float[Vector<float>.Count];
            for (var k = 0; k < lanes.Length; k++)
                lanes[k] = k;
            var offsets = new Vector<float>(lanes);
            var fromV = new Vector<float>(from);
            var slopeV = new Vector<float>(slope);
            for (; i <= into.Length - Vector<float>.Count; i += Vector<float>.Count)
            {
                var g = fromV + (slopeV * (new Vector<float>(first + i) + offsets));
                var mixed = new Vector<float>(into[i..]) + (new Vector<float>(clip[i..]) * g);
                mixed.CopyTo(into[i..]);
            }
        }

        for (; i < into.Length; i++)
            into[i] += clip[i] * (from + slope * (first + i));
    }
}
