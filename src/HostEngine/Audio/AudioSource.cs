using HostEngine.Content;
using HostEngine.Core;

namespace HostEngine.Audio;

/// <summary>
/// Plays clips into the mix: its own clip (play, stop, pause, resume, a playback position, a
/// loop) and one-shots that overlap it. Volume, pitch and the output group may change while it
/// sounds and apply from the next block the mixer renders. The playback itself is the audio
/// system's; a source that is switched off or destroyed falls silent.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [Authored]
    public AudioClip? Clip;

    [Authored]
    public float Volume = 1f;

    /// <summary>Playback rate: 2 is an octave up and twice as fast.</summary>
    [Authored]
    public float Pitch = 1f;

    [Authored]
    public bool Loop;

    /// <summary>Starts the clip whenever the source becomes active and enabled.</summary>
    [Authored]
    public bool PlayOnActivation;

    /// <summary>The mixer of the output group; none plays straight into the mix.</summary>
    [Authored]
    public AudioMixer? Mixer;

    /// <summary>The name of the output group in <see cref="Mixer"/>.</summary>
    [Authored]
    public string OutputGroup = "";

    // Kept for routing that has effects to bypass; the software mix has none yet.
    [Authored]
    public bool BypassEffects;

    [Authored]
    public bool BypassListenerEffects;

    [Authored]
    public bool BypassReverbZones;

    private AudioMixerGroup? _group;
    private AudioMixer? _groupMixer;
    private string? _groupName;

    /// <summary>The group this source outputs to; none without a mixer or with an unknown name.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get
        {
            // Looked up again only when the mixer or the group's name changed since the last look.
            if (!ReferenceEquals(_groupMixer, Mixer) || !ReferenceEquals(_groupName, OutputGroup))
            {
                _groupMixer = Mixer;
                _groupName = OutputGroup;
                _group = Mixer?.FindGroup(OutputGroup);
            }

            return _group;
        }
        set
        {
            Mixer = value?.AudioMixer;
            OutputGroup = value?.Name ?? "";
            _group = value;
            _groupMixer = Mixer;
            _groupName = OutputGroup;
        }
    }

    private AudioSystem Player => SceneObject.Graph.Service<AudioSystem>();

    /// <summary>Its own clip or a one-shot is sounding (a paused source is not playing).</summary>
    public bool IsPlaying => Player.IsPlaying(this);

    /// <summary>Seconds into its own clip; setting it moves playback there.</summary>
    public float Time
    {
        get => Player.GetTime(this);
        set => Player.SetTime(this, value);
    }

    /// <summary>Starts its own clip: from the start when it was playing, from the set position otherwise.</summary>
    public void Play() => Player.Play(this);

    /// <summary>Stops its own clip and its one-shots, and rewinds.</summary>
    public void Stop() => Player.Stop(this);

    public void Pause() => Player.Pause(this);

    /// <summary>Resumes from where <see cref="Pause"/> left off.</summary>
    public void UnPause() => Player.UnPause(this);

    /// <summary>Plays <paramref name="clip"/> once over whatever the source plays, without changing its clip.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f) => Player.PlayOneShot(this, clip, volumeScale);
}
