namespace HostEngine.Audio;

/// <summary>What the audio system knows of one source: its own clip's voice and its one-shots.</summary>
internal sealed class SourcePlayback
{
    public SourcePlayback(AudioSource source)
    {
        Source = source;
    }

    public AudioSource Source { get; }

    public readonly Voice Main = new();
    public readonly List<Voice> OneShots = new();

    public bool MainPlaying;
    public bool Paused;
    public bool Listed;

    /// <summary>Seconds to start the clip at, set while it was not sounding.</summary>
    public double StartAt;

    public bool Sounding => MainPlaying || OneShots.Count > 0;
}
