/*
 * Checks where a log's records end up: the console writer, the file and the listeners of Written.
 * Each test gives the log a StringWriter or a failing writer as its console, logs a few lines and
 * compares the outputs. Files are read after the log is disposed, when it has let go of them.
 * Listeners hear each message without its prefix at the moment it is logged, even when the outputs
 * hold it back, filter it out or fail.
 */
using HostEngine.Logging;

namespace HostEngine.Tests;

public sealed class LogTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each has a folder of its own, deleted when
    /// the case ends.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("log-test-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Each_record_is_one_prefixed_line_on_the_console_and_in_the_file()
    {
        var console = new StringWriter();
        // The "logs" folder does not exist yet, so OpenFile has to create it.
        var file = Path.Combine(_dir, "logs", "run.log");
        using (var log = new Log { Console = console })
        {
            log.OpenFile(file);
            log.Info("hello");
            log.Warning("careful");
            // A line break inside a message would split the record in two, so "\r\n" must become a
            // single space.
            log.Error("two\r\nlines");
            Assert.Equal(1, log.ErrorCount);
        }

        string[] expected = ["[Info] hello", "[Warning] careful", "[Error] two lines"];
        Assert.Equal(expected, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(expected, File.ReadAllLines(file));
    }

    [Theory]
    [InlineData("write", new[] { "[Info] other thread", "[Info] first", "[Warning] second", "[Info] after" })]
    [InlineData("drop", new[] { "[Info] other thread", "[Info] after" })]
    [InlineData("dispose", new[] { "[Info] other thread", "[Info] first", "[Warning] second" })]
    public void Lines_held_by_a_thread_wait_for_their_release_in_order_while_other_threads_write_at_once(string end, string[] expected)
    {
        var console = new StringWriter();
        var told = new List<string>();
        var log = new Log { Console = console };
        log.Written += (_, message) => told.Add(message);
        // The hold belongs to the calling thread: its lines wait until they are written, dropped
        // or the log is disposed, while lines of other threads pass straight through.
        log.HoldLinesOfThisThread();
        log.Info("first");
        log.Warning("second");
        var other = new Thread(() => log.Info("other thread"));
        other.Start();
        // Joining fixes the order of the lines and lets the plain list be read here without a
        // lock.
        other.Join();
        Assert.Equal("[Info] other thread" + Environment.NewLine, console.ToString());
        Assert.Equal(["first", "second", "other thread"], told);

        if (end == "dispose")
            log.Dispose();
        else
        {
            if (end == "write")
                log.WriteHeldLines();
            else
                log.DropHeldLines();
            // Written at once in both cases, which shows that writing or dropping the held lines
            // also ends the hold.
            log.Info("after");
            log.Dispose();
        }

        Assert.Equal(expected, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void A_quiet_log_writes_warnings_and_errors_only_but_tells_its_listeners_everything()
    {
        var console = new StringWriter();
        var file = Path.Combine(_dir, "quiet.log");
        var told = new List<string>();
        // The minimum level filters the console and the file; the listeners below still get the
        // Info line.
        using (var log = new Log { Console = console, MinimumLevel = LogLevel.Warning })
        {
            log.OpenFile(file);
            log.Written += (_, message) => told.Add(message);
            log.Info("chatter");
            log.Warning("careful");
            log.Error("broken");
            Assert.Equal(1, log.ErrorCount);
        }

        string[] expected = ["[Warning] careful", "[Error] broken"];
        Assert.Equal(expected, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(expected, File.ReadAllLines(file));
        Assert.Equal(["chatter", "careful", "broken"], told);
    }

    private sealed class FullWriter : TextWriter
    {
        public int Attempts;

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        /// <summary>
        /// Just this overload fails. TextWriter's own Write(char) discards its character, so a log
        /// that wrote through Write would not meet the failure.
        /// </summary>
        public override void WriteLine(string? value)
        {
            Attempts++;
            throw new IOException("No space left on device");
        }
    }

    [Fact]
    public void An_output_that_cannot_be_written_is_dropped_with_one_line_on_standard_error_and_the_rest_goes_on()
    {
        var full = new FullWriter();
        var errors = new StringWriter();
        var file = Path.Combine(_dir, "run.log");
        var heard = new List<string>();
        using (var log = new Log { Console = full, ErrorOutput = errors })
        {
            log.Written += (_, m) => heard.Add(m);
            log.OpenFile(file);
            log.Error("first");
            log.Error("second");
            // The notice about the lost console is not a record: the count stays at the two errors
            // logged.
            Assert.Equal(2, log.ErrorCount);
        }

        // One attempt for two records: after the first failure the console is not tried again.
        Assert.Equal(1, full.Attempts);
        Assert.Equal(["[Error] first", "[Error] second"], File.ReadAllLines(file));
        Assert.Equal(["first", "second"], heard);
        var said = Assert.Single(errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("standard output", said, StringComparison.Ordinal);
    }

    [Fact]
    public void A_log_file_on_a_full_device_is_dropped_and_the_console_keeps_every_line()
    {
        // /dev/full is a Linux device on which each write fails for want of space; where it does
        // not exist, the test ends here.
        if (!File.Exists("/dev/full"))
            return;
        var console = new StringWriter();
        var errors = new StringWriter();
        using (var log = new Log { Console = console, ErrorOutput = errors })
        {
            log.OpenFile("/dev/full");
            for (var i = 0; i < 3; i++)
                log.Info($"line {i}");
        }

        Assert.Equal(3, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Length);
        // Three lines were logged but one notice is expected, and it has to name the file that was
        // given up.
        Assert.Contains("/dev/full", Assert.Single(errors.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
    }
}
