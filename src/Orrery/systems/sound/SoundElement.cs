using HostEngine.Audio;

namespace Orrery.Systems.Sound;

/// <summary>An effect: its clips (one is picked per playback) and the volume it plays at.</summary>
public class SoundElement
{
    public string name = "";

    public AudioClip?[] clips = [];

    public float volume = 1f;
}
