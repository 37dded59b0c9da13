using HostEngine.Audio;

namespace Orrery.Systems.Sound;

/// <summary>A music track and the name it is looked up by.</summary>
public class MusicElement
{
    public string name = "";

    public AudioClip? musicClip;
}
