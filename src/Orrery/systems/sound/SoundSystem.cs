using System.Collections;
using HostEngine.Audio;
using HostEngine.Core;
using HostEngine.Routines;
using Orrery.Miscellaneous;

namespace Orrery.Systems.Sound;

/// <summary>
/// Effects and music through three sources, with the player's sound and music switches kept in
/// the preferences. Queued effects are spaced by the least latency and dropped when too old; all
/// timing is unscaled, so effects and fades keep their pace whatever the game's time scale.
/// </summary>
public sealed class SoundSystem : OrrerySystem<SoundSystem>
{
    /// <summary>One semitone as a pitch factor: the float nearest 1.05946, not the exact twelfth root of two.</summary>
    public const float SEMITONE_PITCH = 1.05946f;

    public const string SOUND_ON_KEY = "SoundOn";
    public const string MUSIC_ON_KEY = "MusicOn";
    public const string VOLUME_FX = "VolumeFX";
    public const string VOLUME_MUSIC = "VolumeMusic";

    private const float FadePassSeconds = 0.04f;

    private static readonly WaitRealSeconds FadePass = new(FadePassSeconds);

    public AudioSource? FXSource;

    public AudioSource? ComboSequenceFxSource;

    public AudioSource? musicSource;

    private readonly Queue<SoundWithTime> soundsQueue = new();
    private readonly List<AudioSource> musicSources = new();
    private bool soundOn;
    private bool musicOn;
    private SoundWithTime workingSound;
    private float timer;
    private Music playingMusic = Music.None;
    private bool isFade;
    private int musicRequests;

    public bool SoundOn
    {
        get => soundOn;
        set
        {
            soundOn = value;
            FXSource?.OutputAudioMixerGroup?.AudioMixer.SetVolume(VOLUME_FX, value ? 1f : 0f);
            ComboSequenceFxSource?.OutputAudioMixerGroup?.AudioMixer.SetVolume(VOLUME_FX, value ? 1f : 0f);
            Engine.Prefs.SetInt(SOUND_ON_KEY, value ? 1 : 0);
        }
    }

    public bool MusicOn
    {
        get => musicOn;
        set
        {
            if (value != musicOn && musicSource is not null)
                musicSource.Time = 0f;
            musicSource?.OutputAudioMixerGroup?.AudioMixer.SetVolume(VOLUME_MUSIC, value ? 1f : 0f);
            musicOn = value;
            Engine.Prefs.SetInt(MUSIC_ON_KEY, value ? 1 : 0);
        }
    }

    /// <summary>Requests waiting in the queue.</summary>
    internal int QueuedCount => soundsQueue.Count;

    /// <summary>The music of the most recent accepted request; stopping or fading leaves it.</summary>
    public Music PlayingMusic => playingMusic;

    private static SoundSettings settings =>
        SoundSettings.Instance ?? throw new InvalidOperationException("Settings/SoundSettings is missing; the sound system has no effects or music without it.");

    public override async Task InitializeAsync()
    {
        MusicOn = Engine.Prefs.GetInt(MUSIC_ON_KEY, 1) == 1;
        SoundOn = Engine.Prefs.GetInt(SOUND_ON_KEY, 1) == 1;
        StartRoutine(UpdateSequence());
        await base.InitializeAsync();
    }

    /// <summary>Queues the effect; the queue spaces effects out and drops those that waited too long.</summary>
    public void PlaySound(Sound sound)
    {
        if (soundOn)
            soundsQueue.Enqueue(new SoundWithTime(sound, Clock.RealTime));
    }

    /// <summary>Plays the effect at once, past the queue.</summary>
    public void PlaySoundUnscaled(Sound sound)
    {
        if (soundOn)
            PlayEffect(FXSource, sound);
    }

    /// <summary>Plays the effect on the combo source, raised by <paramref name="semitoneCount"/> semitones (lowered when negative).</summary>
    public void PlayComboSequenceSound(Sound type, int semitoneCount)
    {
        if (!soundOn)
            return;
        if (ComboSequenceFxSource is not null)
            ComboSequenceFxSource.Pitch = MathF.Pow(SEMITONE_PITCH, semitoneCount);
        PlayEffect(ComboSequenceFxSource, type);
    }

    // ---- music ----

    /// <summary>Starts <paramref name="music"/>, after a fade of what plays; nothing when it is already the music asked for.</summary>
    public void PlayMusic(Music music, bool loop)
    {
        if (music != playingMusic)
            StartRoutine(PlayMusicRoutine(music, loop));
    }

    /// <summary>Starts two tracks together as layers on two sources of the music object.</summary>
    public void PlayMusic(Music music, Music anotherMusic, bool loop, bool fadePrevious)
    {
        if (music != anotherMusic && music != playingMusic)
            StartRoutine(PlayMusicRoutine(music, anotherMusic, loop, fadePrevious));
    }

    public void FadeOutMusic() => StartRoutine(FadeRoutine(musicSource, settings.musicFadeOutLength));

    /// <summary>Fades the first music source that plays <paramref name="music"/>'s very clip.</summary>
    public void FadeOutMusic(Music music)
    {
        var clip = settings.GetMusicElement(music)?.musicClip;
        AudioSource? playing = null;
        if (clip is not null)
        {
            var sources = GetAllAudioSources();
            for (var i = 0; i < sources.Count; i++)
            {
                if (ReferenceEquals(sources[i].Clip, clip))
                {
                    playing = sources[i];
                    break;
                }
            }
        }

        StartRoutine(FadeRoutine(playing, settings.musicFadeOutLength));
    }

    public void StopMusic() => musicSource?.Stop();

    public void StopMusic(AudioSource? source)
    {
        if (Alive.Is(source))
            source!.Stop();
    }

    public void PauseMusic() => musicSource?.Pause();

    public void UnPauseMusic() => musicSource?.UnPause();

    private List<AudioSource> GetAllAudioSources()
    {
        musicSources.Clear();
        if (Alive.Is(musicSource))
            musicSource!.SceneObject.GetComponents(musicSources);
        return musicSources;
    }

    private IEnumerator PlayMusicRoutine(Music music, bool loop)
    {
        playingMusic = music;
        var request = ++musicRequests;
        var main = musicSource ?? throw new InvalidOperationException("SoundSystem has no musicSource; no music can play.");
        var wait = AwaitQuiet(main, request, fadeMain: true);
        while (wait.MoveNext())
            yield return wait.Current;

        // A request made while this one waited takes the source once the fades are over: the last word is its.
        if (request != musicRequests)
            yield break;
        StopMusic(main);
        var element = settings.GetMusicElement(music);
        if (element is null)
            yield break;
        main.Clip = element.musicClip;
        main.Loop = loop;
        main.Play();
    }

    private IEnumerator PlayMusicRoutine(Music music, Music anotherMusic, bool loop, bool fadePrevious)
    {
        playingMusic = music;
        var request = ++musicRequests;
        var main = musicSource ?? throw new InvalidOperationException("SoundSystem has no musicSource; no music can play.");
        var sources = GetAllAudioSources();
        var second = sources.Count >= 2 ? sources[1] : main.SceneObject.AddComponent<AudioSource>();

        var wait = AwaitQuiet(main, request, fadePrevious);
        while (wait.MoveNext())
            yield return wait.Current;
        if (request != musicRequests)
            yield break;

        // Both layers start in this one step, so they stay in step.
        // Only what a layer must share with the main source, copied once no fade holds the main's
        // volume down. The output group goes too: a new source has none, and outside the music
        // group the music switch would not reach the layer.
        second.OutputAudioMixerGroup = main.OutputAudioMixerGroup;
        second.BypassEffects = main.BypassEffects;
        second.BypassListenerEffects = main.BypassListenerEffects;
        second.BypassReverbZones = main.BypassReverbZones;
        second.PlayOnActivation = main.PlayOnActivation;
        second.Volume = main.Volume;
        StopMusic(main);
        var first = settings.GetMusicElement(music);
        if (first is null)
            yield break;
        main.Clip = first.musicClip;
        main.Loop = loop;
        main.Play();
        var other = settings.GetMusicElement(anotherMusic);
        if (other is null)
            yield break;
        second.Clip = other.musicClip;
        second.Loop = loop;
        second.Play();
    }

    /// <summary>
    /// Lowers <paramref name="source"/> toward <see cref="SoundSettings.minFadeVolumeMultiplier"/> of its
    /// own volume, then stops it and puts the volume back. One fade at a time; a play request made
    /// meanwhile waits for it to end (see <see cref="AwaitQuiet"/>).
    /// </summary>
    private IEnumerator FadeRoutine(AudioSource? source, float time)
    {
        if (isFade || !Alive.Is(source))
            yield break;
        isFade = true;
        var startVolume = source!.Volume;
        var start = startVolume;
        var end = start * settings.minFadeVolumeMultiplier;
        var step = 1f / time;
        var i = 0f;
        do
        {
            // A length of zero or less is a single pass at the end level, never an endless fade.
            i = time > 0f ? i + step * Clock.UnscaledDeltaTime : float.PositiveInfinity;
            source!.Volume = start + (end - start) * Math.Clamp(i, 0f, 1f);
            yield return FadePass;
        }
        while (i <= 1f);

        source!.Volume = startVolume;
        isFade = false;
        StopMusic(source);
    }

    /// <summary>
    /// The wait of a play request before its track starts: a fade that runs is let end (it puts the
    /// volume back and stops its source), so that no new track is lowered or stopped by a fade, nor
    /// cut in at full volume while the old one is still going down; then, when
    /// <paramref name="fadeMain"/>, what still plays on the main source fades out first. A later
    /// request ends the wait: only the last one made goes on to start its track.
    /// </summary>
    private IEnumerator AwaitQuiet(AudioSource main, int request, bool fadeMain)
    {
        while (request == musicRequests)
        {
            if (isFade)
                yield return null;
            else if (fadeMain && Alive.Is(main) && main.IsPlaying)
                yield return StartRoutine(FadeRoutine(main, settings.musicFadeOutLength));
            else
                yield break;
        }
    }

    // ---- effects ----

    private IEnumerator UpdateSequence()
    {
        yield return null;
        while (true)
        {
            try
            {
                TakeFromQueue();
            }
            catch (Exception ex)
            {
                // The queue outlives any one bad request.
                Engine.ReportError(ex, "SoundSystem.UpdateSequence");
            }

            if (!Exists)
                yield break;
            yield return null;
        }
    }

    private void TakeFromQueue()
    {
        if (soundsQueue.Count == 0)
            return;
        timer += Clock.UnscaledDeltaTime;
        if (SoundSettings.Instance is null)
        {
            // Nothing can be timed or played without the settings: the request goes, so that the
            // error below is one line for it and not one every frame for as long as the run lasts.
            soundsQueue.Dequeue();
            timer = 0f;
        }

        var s = settings;
        if (timer < s.minFXLatency)
            return;
        workingSound = soundsQueue.Dequeue();
        timer = 0f;
        if (workingSound.unscaled || Clock.RealTime - workingSound.time <= s.maxFXLatency)
            PlayEffect(FXSource, workingSound.sound);
    }

    private void PlayEffect(AudioSource? source, Sound sound)
    {
        var element = settings.GetSoundElement(sound);
        if (element?.clips is not { Length: > 0 } clips)
            return;

        // One clip needs no draw, so a single-clip effect leaves the game's random sequence alone.
        var index = clips.Length == 1 ? 0 : Engine.Random.Range(0, clips.Length);
        source?.PlayOneShot(clips[index], element.volume);
    }
}
