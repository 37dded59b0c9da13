using System.Text;

namespace HostEngine.Logging;

/// <summary>
/// The engine's log. Every record is one line that begins with "[Info] ", "[Warning] " or
/// "[Error] ", written to standard output and, when set, to a log file. An output that cannot
/// be written (a full disk, a closed pipe) is dropped with one line on standard error: the run
/// it describes goes on.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private TextWriter? _file;
    private string? _fileName;
    private List<string>? _held;
    private int _heldThread;

    public TextWriter? Console { get; set; } = System.Console.Out;

    /// <summary>Told every record after it is written; tests and the overlay listen here.</summary>
    public event Action<LogLevel, string>? Written;

    public int ErrorCount { get; private set; }

    /// <summary>
    /// The least level written to the outputs; records below it are left out there (a quiet run
    /// keeps warnings and errors) but are still told to <see cref="Written"/>.
    /// </summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Info;

    public void OpenFile(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        _file = new StreamWriter(full, append: false, new UTF8Encoding(false)) { AutoFlush = true };
        _fileName = full;
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var line = level >= MinimumLevel ? Prefix(level) + OneLine(message) : null;
        lock (_gate)
        {
            if (level == LogLevel.Error)
                ErrorCount++;
            if (line is not null && _held is not null && Environment.CurrentManagedThreadId == _heldThread)
                _held.Add(line);
            else if (line is not null)
                WriteOut(line);
        }

        Written?.Invoke(level, message);
    }

    /// <summary>
    /// Keeps the lines the calling thread writes from the outputs until <see cref="WriteHeldLines"/>
    /// (or the log's end) writes them, in their order; other threads' lines go out as ever. For
    /// work done ahead that a restart of the process may do again: its lines then come out once.
    /// Listeners of <see cref="Written"/> are told at once.
    /// </summary>
    public void HoldLinesOfThisThread()
    {
        lock (_gate)
        {
            _held ??= new List<string>();
            _heldThread = Environment.CurrentManagedThreadId;
        }
    }

    /// <summary>Writes the lines held back by <see cref="HoldLinesOfThisThread"/> and holds no more.</summary>
    public void WriteHeldLines() => EndHold(write: true);

    /// <summary>Forgets the lines held back, for work that is done again from its start; holds no more.</summary>
    public void DropHeldLines() => EndHold(write: false);

    private void EndHold(bool write)
    {
        lock (_gate)
        {
            if (_held is not { } held)
                return;
            _held = null;
            if (!write)
                return;
            foreach (var line in held)
                WriteOut(line);
        }
    }

    // Under the gate.
    private void WriteOut(string line)
    {
        if (Console is { } console && !TryWrite(console, line))
        {
            Console = null;
            Warn("standard output");
        }

        if (_file is { } file && !TryWrite(file, line))
        {
            _file = null;
            Warn($"the log file {_fileName}");
            TryDispose(file);
        }
    }

    public void Dispose()
    {
        WriteHeldLines();
        lock (_gate)
        {
            if (_file is { } file)
                TryDispose(file);
            _file = null;
        }
    }

    /// <summary>Where failed log writes are said; standard error unless a test listens.</summary>
    public TextWriter? ErrorOutput { get; set; } = System.Console.Error;

    private static bool TryWrite(TextWriter writer, string line)
    {
        try
        {
            writer.WriteLine(line);
            return true;
        }
        // A file grown past what the system lets it be (EFBIG) comes out as an ArgumentOutOfRangeException.
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException or NotSupportedException or ArgumentOutOfRangeException)
        {
            return false;
        }
    }

    private void Warn(string what)
    {
        if (ErrorOutput is { } error && !TryWrite(error, $"The log cannot be written to {what}; its lines are dropped from there on."))
            ErrorOutput = null;
    }

    private static void TryDispose(TextWriter writer)
    {
        try
        {
            writer.Dispose();
        }
        catch (Exception ex) when (ex is IOException or ObjectDisposedException or ArgumentOutOfRangeException)
        {
            // Its buffer held lines that could not be written anyway.
        }
    }

    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Warning => "[Warning] ",
        LogLevel.Error => "[Error] ",
        _ => "[Info] ",
    };

    private static string OneLine(string message) =>
        message.Contains('\n', StringComparison.Ordinal) ? message.Replace("\r", "", StringComparison.Ordinal).Replace('\n', ' ') : message;
}
