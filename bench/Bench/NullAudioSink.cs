using HostEngine.Audio;

/// <summary>
/// Takes the mix and lets it go. With a sink the mixer renders every voice as a window's device
/// has it do, rather than only moving the voices on as a silent run does.
/// </summary>
internal sealed class NullAudioSink : IAudioSink
{
    public long Samples { get; private set; }

    public void Write(ReadOnlySpan<float> samples) => Samples += samples.Length;
}
