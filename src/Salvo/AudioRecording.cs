using HostEngine;
using HostEngine.Audio;

/// <summary>
/// What the mixer plays, written to a WAV file for as long as the run lasts, so a run can be heard
/// afterwards and checked; headless, each frame adds exactly its own time of samples.
/// </summary>
internal sealed class AudioRecording : IDisposable
{
    private readonly Engine _engine;
    private readonly WavWriter _writer;
    private readonly string _path;

    private AudioRecording(Engine engine, WavWriter writer, string path)
    {
        _engine = engine;
        _writer = writer;
        _path = path;
        engine.Audio.Sink = writer;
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

    public void Dispose()
    {
        if (_engine.Audio.Sink == _writer)
            _engine.Audio.Sink = null;
        var seconds = _writer.SampleCount / (double)_writer.SampleRate;
        try
        {
            _writer.Dispose();
            _engine.Log.Info($"Sound written to '{_path}' ({seconds:0.00} s).");
        }
        catch (IOException ex)
        {
            _engine.Log.Error($"The sound file '{_path}' could not be finished: {ex.Message}");
        }
    }
}
