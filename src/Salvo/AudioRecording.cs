using HostEngine;
using HostEngine.Audio;

namespace Salvo;

/// <summary>
/// What the mixer plays, written to a WAV file for as long as the run lasts, so a run can be heard
/// afterwards and checked; headless, each frame adds exactly its own time of samples.
/// </summary>
internal sealed class AudioRecording : IDisposable
{
    private readonly Engine _engine;
    private readonly WavWriter _writer;
    private readonly string _path;
    private readonly FileSink _sink;
    private bool? _whole;

    private AudioRecording(Engine engine, WavWriter writer, string path)
    {
        _engine = engine;
        _writer = writer;
        _path = path;
        _sink = new FileSink(this);
        engine.Audio.Sink = _sink;
    }

    /// <summary>The recording, or null with an error line when the file cannot be written.</summary>
    public static AudioRecording? Open(Engine engine, string path)
    {
        try
        {
            return new AudioRecording(engine, WavWriter.Create(path, engine.Audio.SampleRate), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            engine.Log.Error($"The sound cannot be written to '{path}': {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// Finishes the file (its header's sizes). False when it could not be written in full, as on
    /// a full disk: one error line says so and the cut file is removed, for a WAV file cut short
    /// still plays as if it were the whole run.
    /// </summary>
    public bool Close()
    {
        if (_whole is { } whole)
            return whole;
        if (ReferenceEquals(_engine.Audio.Sink, _sink))
            _engine.Audio.Sink = null;
        var seconds = _writer.SampleCount / (double)_writer.SampleRate;
        try
        {
            _writer.Dispose();
        }
        catch (Exception ex) when (ex is IOException or ArgumentException)
        {
            Fail(ex);
        }

        if (_sink.Failed)
        {
            OutputFile.RemoveCut(_path);
            return (_whole = false).Value;
        }

        _engine.Log.Info($"Sound written to '{_path}' ({seconds:0.00} s).");
        return (_whole = true).Value;
    }

    public void Dispose() => Close();

    // A file grown past what the system lets it be (EFBIG) comes out of the runtime as an
    // ArgumentOutOfRangeException rather than an IOException; it is the same full disk.
    private void Fail(Exception ex)
    {
        if (_sink.Failed)
            return;
        _sink.Failed = true;
        _engine.Log.Error($"The sound file '{_path}' could not be written ({ex.Message.TrimEnd('.')}); the sound stops there and the cut file is not kept.");
    }

    /// <summary>Takes the mix for the file; a write that fails is said once, and the rest of the run's sound is let go.</summary>
    private sealed class FileSink(AudioRecording owner) : IAudioSink
    {
        public bool Failed { get; set; }

        public void Write(ReadOnlySpan<float> samples)
        {
            if (Failed)
                return;
            try
            {
                owner._writer.Write(samples);
            }
            catch (Exception ex) when (ex is IOException or ArgumentException)
            {
                owner.Fail(ex);
            }
        }
    }
}
