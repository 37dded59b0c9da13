using System.Text;
using HostEngine;
using HostEngine.Input;

namespace Salvo;

/// <summary>
/// The pointer recording a run writes with --record: whatever drives the pointer (a person at the
/// window or the bot) is written down where it meets the engine, so the file is a player's pointer.
/// </summary>
internal sealed class PointerRecording : IDisposable
{
    private readonly Engine _engine;
    private readonly TextWriter _writer;
    private readonly string _path;
    private PointerRecorder? _recorder;
    private bool _closed;
    private bool _whole;

    private PointerRecording(Engine engine, TextWriter writer, string path)
    {
        _engine = engine;
        _writer = writer;
        _path = path;
    }

    /// <summary>The recording, or null with one error line when the file cannot be written.</summary>
    public static PointerRecording? Open(Engine engine, string path)
    {
        try
        {
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read);
            return new PointerRecording(engine, new StreamWriter(stream, new UTF8Encoding(false)), path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            engine.Log.Error($"The pointer recording cannot be written to '{path}': {ex.Message}");
            return null;
        }
    }

    /// <summary>
    /// The recording of <paramref name="path"/> as the run's pointer, or null with one error line
    /// naming the file and the bad line; read whole before the run, so a bad line stops nothing halfway.
    /// </summary>
    public static PointerReplay? OpenReplay(Engine engine, string path)
    {
        var events = PointerTrack.Read(path, out var error);
        if (events is null)
        {
            engine.Log.Error($"The pointer recording '{path}' cannot be replayed: {error}");
            return null;
        }

        engine.Log.Info($"Replay: the pointer recorded in '{path}' is playing ({events.Count} events).");
        return new PointerReplay(events, engine.Clock);
    }

    /// <summary>Records the engine's input source from here on.</summary>
    public void Start()
    {
        _recorder = new PointerRecorder(_engine.Input.Source, _writer, _engine.Clock, _engine.Log, _path);
        _engine.Input.Source = _recorder;
    }

    /// <summary>
    /// Ends the recording with its end line and gives the engine its source back. False when the
    /// file could not be written in full: the cut file (said in its error line) is removed. A
    /// recording never started (a run refused before it began) is removed too, as empty.
    /// </summary>
    public bool Close()
    {
        if (_closed)
            return _whole;
        _closed = true;
        if (_recorder is null)
        {
            try
            {
                _writer.Dispose();
            }
            catch (IOException)
            {
                // Nothing was written to lose.
            }

            OutputFile.RemoveCut(_path);
            return _whole = true;
        }

        if (ReferenceEquals(_engine.Input.Source, _recorder))
            _engine.Input.Source = _recorder.Inner;
        _recorder.Dispose();
        if (_recorder.Failed)
            OutputFile.RemoveCut(_path);
        return _whole = !_recorder.Failed;
    }

    public void Dispose() => Close();
}
