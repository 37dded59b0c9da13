using HostEngine.Audio;
using HostEngine.Core;
using HostEngine.Storage;
using Orrery.Systems.Sound;

namespace Orrery.Tests.Sounds;

/// <summary>
/// The sound system on the silent mixer with a clock the test steps at 60 frames a second. Its
/// three sources sit on child objects of the system's own, routed through one mixer. Effects are
/// one-sample clicks, so every playback shows in the mix as one spike at the start of the frame
/// that plays it; "A" and "B" are steady tones of their own level.
/// </summary>
internal sealed class SoundWorld : IDisposable
{
    public const float Frame = 1f / 60f;
    public const int SamplesPerFrame = AudioSystem.DefaultSampleRate / 60;

    public static readonly Sound Pop = (Sound)Orrery.Miscellaneous.NameHash.Of("Pop");
    public static readonly Music A = (Music)Orrery.Miscellaneous.NameHash.Of("A");
    public static readonly Music B = (Music)Orrery.Miscellaneous.NameHash.Of("B");

    public SoundWorld(Action<PreferenceStore>? before = null, bool start = true)
    {
        World = new TestWorld();
        before?.Invoke(World.Prefs);
        Mixer = new AudioMixer("Mixer");
        Mixer.AddGroup("Master");
        Mixer.AddGroup("FX", "Master", SoundSystem.VOLUME_FX);
        Mixer.AddGroup("Music", "Master", SoundSystem.VOLUME_MUSIC);
        MusicA = Tone(0.25f);
        MusicB = Tone(0.125f);
        Settings = new SoundSettings
        {
            sounds = [new SoundElement { name = "Pop", clips = [Click()], volume = 1f }],
            music = [new MusicElement { name = "A", musicClip = MusicA }, new MusicElement { name = "B", musicClip = MusicB }],
        };
        World.Engine.Content.AddSettings("Settings/SoundSettings", Settings);

        var root = new SceneObject(World.Engine, "Orrery");
        System = root.AddComponent<SoundSystem>();
        System.FXSource = Source(root, "FXSource", "FX");
        System.ComboSequenceFxSource = Source(root, "ComboSource", "FX");
        System.musicSource = Source(root, "MusicSource", "Music");
        Capture = new Capture();
        World.Engine.Audio.Sink = Capture;
        if (start)
            Start();
    }

    public TestWorld World { get; }

    public AudioMixer Mixer { get; }

    public SoundSettings Settings { get; }

    public SoundSystem System { get; }

    public AudioClip MusicA { get; }

    public AudioClip MusicB { get; }

    public Capture Capture { get; }

    public AudioSource Music => System.musicSource!;

    public float Decibels(string name) => Mixer.GetFloat(name, out var db) ? db : float.NaN;

    public void Start()
    {
        World.Await(System.InitializeAsync());
        Capture.Clear();
    }

    public void Frames(int n) => World.Frames(n);

    /// <summary>Frames from now until <paramref name="done"/> holds, at most <paramref name="limit"/>; -1 when it never did.</summary>
    public int FramesUntil(Func<bool> done, int limit = 1000)
    {
        for (var i = 1; i <= limit; i++)
        {
            World.Frames(1);
            if (done())
                return i;
        }

        return -1;
    }

    public void Dispose() => World.Dispose();

    private AudioSource Source(SceneObject root, string name, string group)
    {
        var obj = new SceneObject(World.Engine, name);
        obj.Transform.SetParent(root.Transform, keepWorldPose: false);
        var source = obj.AddComponent<AudioSource>();
        source.OutputAudioMixerGroup = Mixer.FindGroup(group);
        return source;
    }

    private static AudioClip Click()
    {
        var samples = new float[64];
        samples[0] = 1f;
        return AudioClip.Create("click", samples, AudioSystem.DefaultSampleRate);
    }

    private static AudioClip Tone(float level) =>
        AudioClip.Create("tone", Enumerable.Repeat(level, AudioSystem.DefaultSampleRate * 2).ToArray(), AudioSystem.DefaultSampleRate);
}

/// <summary>Keeps the mix; counts spikes by the frame they start.</summary>
internal sealed class Capture : IAudioSink
{
    private readonly List<float> _samples = new();

    public void Write(ReadOnlySpan<float> samples)
    {
        foreach (var s in samples)
            _samples.Add(s);
    }

    public void Clear() => _samples.Clear();

    public int FrameCount => _samples.Count / SoundWorld.SamplesPerFrame;

    /// <summary>The frames (from 1, since the last clear) whose first sample holds a click above the steady level.</summary>
    public List<int> ClickFrames(float above = 0.5f)
    {
        var frames = new List<int>();
        for (var f = 0; f < FrameCount; f++)
        {
            if (_samples[f * SoundWorld.SamplesPerFrame] > above)
                frames.Add(f + 1);
        }

        return frames;
    }

    public float Last => _samples.Count == 0 ? 0f : _samples[^1];
}
