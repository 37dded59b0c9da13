using System.Numerics;

namespace HostEngine.Audio;

/// <summary>
/// The master bus's brick-wall limiter: however many sources sound at once, no sample of the mix
/// goes past the ceiling, so nothing clips on the device or in a recording. It looks no samples
/// ahead and so adds no delay: the gain drops at once to what the loudest sample needs, holds a
/// moment so that the cycles of a low boom are not bent one by one, then comes back up slowly.
/// A mix that stays under the ceiling passes through untouched, sample for sample.
/// </summary>
internal sealed class Limiter
{
    /// <summary>−1 dBFS: a little headroom under full scale for the conversion to the device's samples.</summary>
    public const float CeilingDecibels = -1f;

    public const float HoldSeconds = 0.02f;
    public const float ReleaseSeconds = 0.1f;

    // A step from here to 1 is under a hundredth of a decibel: from there the gain is 1 again, and a quiet mix is exact.
    private const float Unity = 0.999f;

    private readonly int _holdSamples;
    private readonly float _release;
    private float _gain = 1f;
    private int _hold;

    public Limiter(int sampleRate)
    {
        Ceiling = MathF.Pow(10f, CeilingDecibels / 20f);
        _holdSamples = Math.Max(1, (int)(HoldSeconds * sampleRate));
        _release = MathF.Exp(-1f / (ReleaseSeconds * sampleRate));
    }

    /// <summary>The greatest magnitude a sample leaves with.</summary>
    public float Ceiling { get; }

    /// <summary>The gain applied to the last sample: 1 when nothing is being held down.</summary>
    public float Gain => _gain;

    /// <summary>Limits <paramref name="block"/> in place, carrying the gain on to the next block.</summary>
    public void Process(Span<float> block)
    {
        if (_gain == 1f && Peak(block) <= Ceiling)
            return;
        var ceiling = Ceiling;
        for (var i = 0; i < block.Length; i++)
        {
            if (_hold > 0)
                _hold--;
            else if (_gain < 1f)
                _gain = _gain >= Unity ? 1f : 1f - ((1f - _gain) * _release);

            var x = block[i];
            var a = MathF.Abs(x);
            if (a * _gain > ceiling)
            {
                _gain = ceiling / a;
                _hold = _holdSamples;
            }

            // The division above can land a hair over the ceiling; the ceiling is a promise.
            block[i] = Math.Clamp(x * _gain, -ceiling, ceiling);
        }
    }

    /// <summary>Forgets what was held: the next block starts at unity gain.</summary>
    public void Reset()
    {
        _gain = 1f;
        _hold = 0;
    }

    private static float Peak(ReadOnlySpan<float> block)
    {
        var i = 0;
        var peak = 0f;
        if (Vector.IsHardwareAccelerated && block.Length >= Vector<float>.Count)
        {
            var top = Vector<float>.Zero;
            for (; i <= block.Length - Vector<float>.Count; i += Vector<float>.Count)
                top = Vector.Max(top, Vector.Abs(new Vector<float>(block[i..])));
            for (var k = 0; k < Vector<float>.Count; k++)
                peak = Math.Max(peak, top[k]);
        }

        for (; i < block.Length; i++)
            peak = Math.Max(peak, MathF.Abs(block[i]));
        return peak;
    }
}
