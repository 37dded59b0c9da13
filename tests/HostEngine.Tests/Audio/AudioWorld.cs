using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Audio;

namespace HostEngine.Tests.Audio;

/// <summary>Clips of known shape and a sink that keeps what the mixer rendered.</summary>
internal static class AudioWorld
{
    /// <summary>A clip holding one level throughout, at the mixer's own rate unless told otherwise.</summary>
    public static AudioClip Constant(float level, float seconds, int rate = AudioSystem.DefaultSampleRate) =>
        AudioClip.Create("constant", Enumerable.Repeat(level, (int)(seconds * rate)).ToArray(), rate);

    /// <summary>A sine of <paramref name="peak"/> at <paramref name="hertz"/>, at the mixer's own rate.</summary>
    public static AudioClip Sine(float peak, float hertz, float seconds)
    {
        var rate = AudioSystem.DefaultSampleRate;
        var samples = new float[(int)(seconds * rate)];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = peak * MathF.Sin(2f * MathF.PI * hertz * i / rate);
        return AudioClip.Create("sine", samples, rate);
    }

    public static AudioSource Source(Engine engine, string name, AudioClip? clip = null)
    {
        var source = new SceneObject(engine, name).AddComponent<AudioSource>();
        source.Clip = clip;
        return source;
    }

    internal sealed class Capture : IAudioSink
    {
        public List<float> Samples { get; } = new();

        public void Write(ReadOnlySpan<float> samples)
        {
            foreach (var s in samples)
                Samples.Add(s);
        }

        public float Last => Samples[^1];

        public float PeakFrom(int start) => Samples.Skip(start).Select(Math.Abs).DefaultIfEmpty(0f).Max();
    }
}
