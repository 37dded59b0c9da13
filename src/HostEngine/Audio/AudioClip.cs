using HostEngine.Core;

namespace HostEngine.Audio;

/// <summary>
/// A sound held in memory as mono samples in [−1, 1] at its own rate. Clips come from WAV files
/// of the content or are made in code; the mixer resamples them to its output rate.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly float[] _samples;

    private AudioClip(string name, float[] samples, int frequency)
    {
        Name = name;
        _samples = samples;
        Frequency = frequency;
    }

    /// <summary>Samples per second.</summary>
    public int Frequency { get; }

    public int SampleCount => _samples.Length;

    /// <summary>Seconds at pitch 1.</summary>
    public float Length => _samples.Length / (float)Frequency;

    internal ReadOnlySpan<float> Samples => _samples;

    /// <summary>Copies samples from <paramref name="offset"/> on into <paramref name="destination"/>, as many as fit; returns how many.</summary>
    public int GetData(Span<float> destination, int offset = 0)
    {
        if (offset < 0 || offset >= _samples.Length)
            return 0;
        var n = Math.Min(destination.Length, _samples.Length - offset);
        _samples.AsSpan(offset, n).CopyTo(destination);
        return n;
    }

    /// <summary>A clip of the given samples (kept, not copied).</summary>
    public static AudioClip Create(string name, float[] samples, int frequency)
    {
        ArgumentNullException.ThrowIfNull(samples);
        if (frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(frequency), "A clip needs a positive sample rate.");
        return new AudioClip(name ?? "", samples, frequency);
    }
}
