using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Logging;

namespace HostEngine.Audio;

/// <summary>
/// The software mixer: it follows the audio sources and listeners through the lifecycle, keeps
/// their playback and renders what is playing into mono blocks at <see cref="SampleRate"/>.
/// Without a device the frame loop advances it by each frame's time (<see cref="Advance"/>),
/// so a silent run has the same state and timing as a heard one; a device pulls blocks through
/// <see cref="Render"/> instead, on its own schedule, and neither waits for the other. What is
/// heard passes a limiter on the way out, so the sum of loud sources never reaches full scale.
/// </summary>
public sealed class AudioSystem : IComponentWatcher, IFrameTimeService
{
    public const int DefaultSampleRate = 44100;

    private const int BlockSize = 512;

    private readonly Log _log;
    private readonly IErrorSink _errors;
    private readonly Dictionary<AudioSource, SourcePlayback> _sources = new();
    private readonly List<SourcePlayback> _sounding = new();
    private readonly List<AudioListener> _listeners = new();
    private readonly Stack<Voice> _spareVoices = new();
    private readonly float[] _scratch = new float[BlockSize];
    private readonly Limiter _limiter;
    private double _owedSamples;

    internal AudioSystem(Log log, IErrorSink errors, int sampleRate = DefaultSampleRate)
    {
        _log = log;
        _errors = errors;
        SampleRate = sampleRate;
        _limiter = new Limiter(sampleRate);
    }

    /// <summary>Lets the content read the sound files its fields name.</summary>
    internal static void AddLoaders(ContentStore content) => content.AddLoader(new ClipLoader());

    public int SampleRate { get; }

    /// <summary>Set by an open device: it renders the mix itself and the frame no longer does.</summary>
    public bool DevicePulls { get; set; }

    /// <summary>Also given every rendered block, such as a WAV file of the run.</summary>
    public IAudioSink? Sink { get; set; }

    /// <summary>Samples rendered since the start.</summary>
    public long RenderedSamples { get; private set; }

    /// <summary>How many sources have something sounding (paused ones included).</summary>
    internal int SoundingCount => _sounding.Count;

    /// <summary>Renders this much time of the mix, carrying the fraction of a sample to the next call; nothing while a device pulls.</summary>
    public void Advance(float seconds)
    {
        if (DevicePulls || !(seconds > 0))
            return;
        _owedSamples += seconds * (double)SampleRate;
        var due = (long)(_owedSamples + 1e-6);
        _owedSamples -= due;
        while (due > 0)
        {
            var n = (int)Math.Min(due, BlockSize);
            // With nobody to hear it (no device, no recording), the voices only move on.
            Mix(_scratch.AsSpan(0, n), heard: Sink is not null);
            due -= n;
        }
    }

    /// <summary>Fills <paramref name="block"/> with the next stretch of the mix and moves every voice on.</summary>
    public void Render(Span<float> block) => Mix(block, heard: true);

    private void Mix(Span<float> block, bool heard)
    {
        if (heard)
            block.Clear();
        var master = ListenerVolume();
        for (var i = 0; i < _sounding.Count; i++)
        {
            var p = _sounding[i];
            if (!p.Paused)
                MixSource(p, block, master, heard);
            if (!p.Sounding)
            {
                p.Listed = false;
                _sounding.RemoveAt(i--);
            }
        }

        // The sum of every source may pass full scale; what leaves the mixer never does.
        if (heard)
            _limiter.Process(block);
        else
            _limiter.Reset();

        RenderedSamples += block.Length;
        if (heard && Sink is { } sink)
            Feed(sink, block);
    }

    // A recording that runs out of disk must not stop the game: the sink is let go, once, and the mix plays on.
    private void Feed(IAudioSink sink, ReadOnlySpan<float> block)
    {
        try
        {
            sink.Write(block);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            if (ReferenceEquals(Sink, sink))
                Sink = null;
            _errors.ReportError(ex, "the audio sink, which gets no more sound");
        }
    }

    internal bool IsPlaying(AudioSource s) => _sources.TryGetValue(s, out var p) && p.Sounding && !p.Paused;

    internal float GetTime(AudioSource s)
    {
        if (!_sources.TryGetValue(s, out var p))
            return 0f;
        if (p.MainPlaying && p.Main.Clip is { } clip)
            return (float)(p.Main.Position / clip.Frequency);
        return (float)p.StartAt;
    }

    internal void SetTime(AudioSource s, float seconds)
    {
        var p = Playback(s);
        var t = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        if (p.MainPlaying && p.Main.Clip is { } clip)
            p.Main.Position = Math.Min(t * (double)clip.Frequency, clip.SampleCount);
        else
            p.StartAt = t;
    }

    internal void Play(AudioSource s)
    {
        if (!CanSound(s, "play"))
            return;
        var p = Playback(s);
        p.Paused = false;
        if (s.Clip is not { } clip)
        {
            p.MainPlaying = false;
            return;
        }

        var start = p.MainPlaying ? 0 : Math.Min(p.StartAt * clip.Frequency, clip.SampleCount);
        p.Main.Start(clip, start, 1f);
        p.StartAt = 0;
        p.MainPlaying = true;
        List(p);
    }

    internal void PlayOneShot(AudioSource s, AudioClip? clip, float volumeScale)
    {
        if (clip is null || !CanSound(s, "play a one-shot on"))
            return;
        var p = Playback(s);
        var voice = _spareVoices.Count > 0 ? _spareVoices.Pop() : new Voice();
        voice.Start(clip, 0, Math.Max(0f, volumeScale));
        p.OneShots.Add(voice);
        List(p);
    }

    internal void Stop(AudioSource s)
    {
        if (!_sources.TryGetValue(s, out var p))
            return;
        p.MainPlaying = false;
        p.Paused = false;
        p.StartAt = 0;
        ReleaseOneShots(p);
    }

    internal void Pause(AudioSource s)
    {
        if (_sources.TryGetValue(s, out var p) && p.Sounding)
            p.Paused = true;
    }

    internal void UnPause(AudioSource s)
    {
        if (_sources.TryGetValue(s, out var p))
            p.Paused = false;
    }

    void IComponentWatcher.OnComponentEnabled(Component component)
    {
        if (component is AudioSource { PlayOnActivation: true } source)
            Play(source);
        else if (component is AudioListener listener && !_listeners.Contains(listener))
            _listeners.Add(listener);
    }

    void IComponentWatcher.OnComponentDisabled(Component component)
    {
        if (component is AudioSource source)
            Stop(source);
        else if (component is AudioListener listener)
            _listeners.Remove(listener);
    }

    void IComponentWatcher.OnComponentDestroyed(Component component)
    {
        if (component is AudioSource source && _sources.Remove(source, out var p))
        {
            p.MainPlaying = false;
            ReleaseOneShots(p);
        }
        else if (component is AudioListener listener)
        {
            _listeners.Remove(listener);
        }
    }

    void IComponentWatcher.OnHierarchyChanged(SceneObject root)
    {
    }

    private void MixSource(SourcePlayback p, Span<float> block, float master, bool heard)
    {
        var s = p.Source;
        var gain = Math.Max(0f, s.Volume) * AudioMixer.GainOf(s.OutputAudioMixerGroup) * master;
        var pitch = float.IsFinite(s.Pitch) ? Math.Clamp(s.Pitch, 0f, 8f) : 1f;
        if (p.MainPlaying && (heard ? p.Main.MixInto(block, Step(p.Main, pitch), gain, s.Loop) : p.Main.Pass(block.Length, Step(p.Main, pitch), gain, s.Loop)))
            p.MainPlaying = false;
        for (var i = 0; i < p.OneShots.Count; i++)
        {
            var voice = p.OneShots[i];
            if (heard ? voice.MixInto(block, Step(voice, pitch), gain, loop: false) : voice.Pass(block.Length, Step(voice, pitch), gain, loop: false))
            {
                p.OneShots.RemoveAt(i--);
                Release(voice);
            }
        }
    }

    private double Step(Voice v, float pitch) => pitch * (double)v.Clip!.Frequency / SampleRate;

    private float ListenerVolume()
    {
        for (var i = 0; i < _listeners.Count; i++)
        {
            if (_listeners[i].IsActiveAndEnabled)
                return Math.Max(0f, _listeners[i].Volume);
        }

        return 1f;
    }

    private bool CanSound(AudioSource s, string what)
    {
        if (s.IsActiveAndEnabled)
            return true;
        _log.Warning($"Cannot {what} the audio source on '{s.SceneObject.Name}': it is not active.");
        return false;
    }

    private SourcePlayback Playback(AudioSource s)
    {
        if (!_sources.TryGetValue(s, out var p))
        {
            p = new SourcePlayback(s);
            if (!s.IsDestroyed)
                _sources[s] = p;
        }

        return p;
    }

    private void List(SourcePlayback p)
    {
        if (p.Listed)
            return;
        p.Listed = true;
        _sounding.Add(p);
    }

    private void ReleaseOneShots(SourcePlayback p)
    {
        for (var i = 0; i < p.OneShots.Count; i++)
            Release(p.OneShots[i]);
        p.OneShots.Clear();
    }

    private void Release(Voice v)
    {
        v.Clip = null;
        _spareVoices.Push(v);
    }
}
