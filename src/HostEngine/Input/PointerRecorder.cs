using System.Numerics;
using HostEngine.Core;
using HostEngine.Logging;

namespace HostEngine.Input;

/// <summary>
/// Passes another source's pointer on unchanged and writes it down as a pointer recording
/// (see <see cref="PointerTrack"/>): what reached the engine, frame by frame, so a replay of the
/// lines gives the engine the same samples again.
/// </summary>
public sealed class PointerRecorder : IInputSource, IDisposable
{
    private readonly IInputSource? _inner;
    private readonly TextWriter _writer;
    private readonly GameClock _clock;
    private readonly Log _log;
    private readonly string _name;
    private readonly char[] _line = new char[PointerTrack.MaxLineLength];
    private bool _down;
    private bool _started;
    private Vector2 _pointer;
    private bool _failed;
    private bool _disposed;

    /// <param name="inner">The source recorded; null records a pointer that never moves.</param>
    /// <param name="writer">Takes the lines; the recorder owns it from here.</param>
    /// <param name="name">The file's name, for the error line when writing fails.</param>
    public PointerRecorder(IInputSource? inner, TextWriter writer, GameClock clock, Log log, string name)
    {
        _inner = inner;
        _writer = writer;
        _clock = clock;
        _log = log;
        _name = name;
        WriteLine(PointerTrack.Header);
    }

    public IInputSource? Inner => _inner;

    /// <summary>A write failed: the recording stops there, without its end line, and cannot be replayed.</summary>
    public bool Failed => _failed;

    public void Sample(ref InputState state, ScreenInfo screen)
    {
        _inner?.Sample(ref state, screen);
        var edges = InputSystem.EdgesBetween(_down, state.Pressed, state.Released, state.PrimaryDown);
        var moved = !_started || state.Pointer != _pointer;
        var down = _down;
        _started = true;
        _down = state.PrimaryDown;
        _pointer = state.Pointer;
        if (_failed || (edges == 0 && !moved))
            return;

        var (x, y) = PointerTrack.ToReference(state.Pointer, screen);
        var frame = _clock.FrameCount;
        if (edges == 0)
        {
            Write(new PointerEvent(frame, PointerEventKind.Move, x, y));
            return;
        }

        // Edges alternate from the state of the last sample, each line carrying the pointer of this one.
        for (var i = 0; i < edges; i++)
        {
            Write(new PointerEvent(frame, down ? PointerEventKind.Release : PointerEventKind.Press, x, y));
            down = !down;
        }
    }

    /// <summary>Closes the recording with its end line, which marks it complete.</summary>
    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        WriteLine(PointerTrack.EndLine);
        try
        {
            _writer.Dispose();
        }
        catch (Exception ex) when (ex is IOException or ArgumentException)
        {
            Fail(ex);
        }
    }

    private void Write(PointerEvent e)
    {
        var n = PointerTrack.Format(e, _line);
        WriteLine(_line.AsSpan(0, n));
    }

    private void WriteLine(ReadOnlySpan<char> text)
    {
        if (_failed)
            return;
        try
        {
            _writer.Write(text);
            _writer.Write('\n');
        }
        catch (Exception ex) when (ex is IOException or ArgumentException)
        {
            Fail(ex);
        }
    }

    // A file grown past what the system lets it be (EFBIG) comes out of the runtime as an
    // ArgumentOutOfRangeException rather than an IOException; it is the same full disk.
    private void Fail(Exception ex)
    {
        if (_failed)
            return;
        _failed = true;
        _log.Error($"The pointer recording '{_name}' could not be written ({ex.Message.TrimEnd('.')}); it stops there, without its end line, and cannot be replayed.");
    }
}
