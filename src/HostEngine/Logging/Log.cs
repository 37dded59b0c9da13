using System.Text;

namespace HostEngine.Logging;

/// <summary>
/// The engine's log. Every record is one line that begins with "[Info] ", "[Warning] " or
/// "[Error] ", written to standard output and, when set, to a log file.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private TextWriter? _file;

    public TextWriter? Console { get; set; } = System.Console.Out;

    /// <summary>Told every record after it is written; tests and the overlay listen here.</summary>
    public event Action<LogLevel, string>? Written;

    public int ErrorCount { get; private set; }

    public void OpenFile(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        _file = new StreamWriter(full, append: false, new UTF8Encoding(false)) { AutoFlush = true };
    }

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var line = Prefix(level) + OneLine(message);
        lock (_gate)
        {
            if (level == LogLevel.Error)
                ErrorCount++;
            Console?.WriteLine(line);
            _file?.WriteLine(line);
        }

        Written?.Invoke(level, message);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
            _file = null;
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
