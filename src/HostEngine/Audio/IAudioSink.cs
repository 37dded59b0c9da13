namespace HostEngine.Audio;

/// <summary>Takes the mix as it is rendered, such as a WAV file being written.</summary>
public interface IAudioSink
{
    void Write(ReadOnlySpan<float> samples);
}
