/*
 * Checks that a log writes a record in the same form to its console writer and to a file, level in
 * brackets first, and counts only the error as an error.
 */
using HostEngine.Logging;

namespace HostEngine.Tests;

public sealed class LogTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("log-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Each_record_is_one_prefixed_line_on_the_console_and_in_the_file()
    {
        var console = new StringWriter();
        var file = Path.Combine(_dir, "logs", "run.log");
        using (var log = new Log { Console = console })
        {
            log.OpenFile(file);
            log.Info("hello");
            log.Warning("careful");
            // The "\r\n" pair must come out as a single space, or this record would take up two
            // lines in both outputs.
            log.Error("two\r\nlines");
            Assert.Equal(1, log.ErrorCount);
        }

        string[] expected = ["[Info] hello", "[Warning] careful", "[Error] two lines"];
        Assert.Equal(expected, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(expected, File.ReadAllLines(file));
    }
}
