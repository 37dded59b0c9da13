using HostEngine.Content;

namespace HostEngine.Audio;

/// <summary>
/// A bus of an <see cref="AudioMixer"/>: sources that output to it are attenuated by its level
/// and by the levels of the groups above it. A group may expose its level as a named parameter.
/// </summary>
public sealed class AudioMixerGroup
{
    [Authored]
    public string Name = "";

    /// <summary>The group this one feeds; none for a top group.</summary>
    [Authored]
    public string Parent = "";

    /// <summary>The name under which the level is exposed (such as "VolumeFX"); none keeps it private.</summary>
    [Authored]
    public string ExposedVolume = "";

    /// <summary>Level in decibels; −80 and below is silence.</summary>
    [Authored]
    public float Volume;

    /// <summary>The mixer this group belongs to; set when the mixer first resolves its groups.</summary>
    [NotAuthored]
    public AudioMixer? AudioMixer;

    [NotAuthored]
    internal AudioMixerGroup? ParentGroup;

    public override string ToString() => Name;
}
