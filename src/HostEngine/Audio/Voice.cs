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
        for (var i = 0; i < block.Length; i++)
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

            var index = (int)pos;
            var frac = (float)(pos - index);
            var a = samples[index];
            var b = index + 1 < length ? samples[index + 1] : loop ? samples[0] : 0f;
            block[i] += (a + (b - a) * frac) * (from + slope * i);
            pos += step;
        }

        Position = pos;
        return pos >= length && !loop;
    }
}
