/*
 * Checks the text form of pointer recordings: what PointerTrack.Parse accepts and refuses, how its
 * errors read, and that PointerRecorder and PointerReplay bring back the input a game saw. The
 * recorder wraps a scripted finger and is itself the engine's source, so stepping the engine is
 * what writes the recording. The text it leaves is parsed into events, which a replay feeds to a
 * second engine stepped the same number of frames. Writers that fail at once or after some
 * characters stand in for a full disk.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Input;
using HostEngine.Logging;

namespace HostEngine.Tests.Input;

public class PointerTrackTests
{
    [Theory]
    [InlineData("1 press 10 20\n3 tap 10 20\n", 2, "'tap' is not press, move or release")]
    [InlineData("1 press 10\n", 1, "3 fields")]
    [InlineData("1 press 10 20 30\n", 1, "more than 4 fields")]
    [InlineData("1 move 0 0\n\n2 move 1 1 extra\n", 3, "more than 4 fields")]
    [InlineData("1.5 move 0 0\n", 1, "the frame '1.5' is not a whole number")]
    [InlineData("-1 move 0 0\n", 1, "the frame '-1'")]
    [InlineData("x move 0 0\n", 1, "the frame 'x'")]
    [InlineData("99999999999 move 0 0\n", 1, "the frame '99999999999'")]
    [InlineData("5 move 0 0\n4 press 0 0\n", 2, "frame 4 comes after frame 5")]
    [InlineData("1 move NaN 0\n", 1, "x 'NaN' is not a number")]
    [InlineData("1 move 0 Infinity\n", 1, "y 'Infinity' is not a number")]
    [InlineData("1 move 0 1e400\n", 1, "y '1e400' is not a number")]
    [InlineData("1 move 0x10 0\n", 1, "x '0x10' is not a number")]
    [InlineData("1 move 100001 0\n", 1, "x '100001' lies more than 100000 pixels")]
    [InlineData("1 move 0 -2e5\n", 1, "y '-2e5' lies more than 100000 pixels")]
    [InlineData("1 Press 1 1\n", 1, "'Press' is not press, move or release")]
    [InlineData("0 move 1 1\n", 1, "the frame '0' is not a whole number from 1 up")]
    [InlineData("5 press 1\0 1\n", 1, "x '1\\u0000' is not a number")]
    [InlineData("5\0 press 1 1\n", 1, "the frame '5\\u0000'")]
    [InlineData("5 press 1 \u00a02\n", 1, "y '\u00a02' is not a number")]
    [InlineData("1 \u001b[2Jmove 1 1\n", 1, "'\\u001B[2Jmove' is not press")]
    [InlineData("pointer-recording 2\n1 move 0 0\n", 2, "without its 'end' line")]
    [InlineData("pointer-recording 2\n1 move 0 0\nend\n2 move 1 1\n", 4, "follows the end line (line 3)")]
    [InlineData("1 move 0 0\nend\n", 2, "1 fields")]
    public void A_bad_line_is_named_by_its_number_and_says_what_is_wrong(string text, int line, string what)
    {
        var events = PointerTrack.Parse(text, out var error);

        Assert.Null(events);
        Assert.Contains($"line {line}", error, StringComparison.Ordinal);
        Assert.Contains(what, error, StringComparison.Ordinal);
        Assert.DoesNotContain(error!, char.IsControl);
    }

    [Fact]
    public void A_long_bad_field_is_quoted_in_part_and_says_how_long_it_is()
    {
        // A million sevens and an x make 1000001 characters, the length the error has to state;
        // the x is what keeps the field from being a number.
        var field = new string('7', 1_000_000) + "x";

        Assert.Null(PointerTrack.Parse($"1 move {field} 0\n", out var error));

        Assert.True(error!.Length < 200, $"an error of {error.Length} characters");
        Assert.Contains($"x '{new string('7', PointerTrack.MaxQuoted)}'… (1000001 characters) is not a number", error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_recording_with_its_header_and_end_line_reads_its_events_between_them()
    {
        // Blank lines are fine between events and after the end line; it is a further event after
        // the end that gets refused.
        var events = PointerTrack.Parse("pointer-recording 2\n1 move 1 2\n\n3 press 1 2\nend\n\n", out var error);

        Assert.Null(error);
        Assert.Equal([new PointerEvent(1, PointerEventKind.Move, 1, 2), new PointerEvent(3, PointerEventKind.Press, 1, 2)], events);
    }

    [Fact]
    public void Good_lines_read_with_any_spacing_and_equal_frames_and_a_written_line_reads_back_the_same()
    {
        var events = PointerTrack.Parse("1 move 640 360\r\n  2\tpress 0.5 -3\n2 release 1e2 719.899999998509884\n", out var error);

        Assert.Null(error);
        Assert.Equal(
            [
                new PointerEvent(1, PointerEventKind.Move, 640, 360),
                new PointerEvent(2, PointerEventKind.Press, 0.5, -3),
                new PointerEvent(2, PointerEventKind.Release, 100, 719.899999998509884),
            ],
            events);
        // Format fills the caller's buffer and returns how many characters it used, so one buffer
        // of the longest line length serves each event in turn.
        var buffer = new char[PointerTrack.MaxLineLength];
        foreach (var e in events!)
        {
            var line = new string(buffer, 0, PointerTrack.Format(e, buffer));
            // The comparison is exact, so Format has to write enough digits for a value such as
            // 719.899999998509884 to read back as the same double.
            Assert.Equal([e], PointerTrack.Parse(line, out _));
        }
    }

    [Fact]
    public void A_recording_replays_the_very_samples_it_was_made_of_and_maps_in_proportion_on_another_screen()
    {
        using var t = new TestEngine();
        var finger = new ScriptedInput();
        var writer = new StringWriter();
        var recorder = new PointerRecorder(finger, writer, t.Engine.Clock, t.Engine.Log, "test");
        t.Engine.Input.Source = recorder;
        var recorded = new List<InputState>();
        // The fixed seed gives the same gestures on each run, so a failure can be repeated.
        var random = new Random(5);
        for (var frame = 0; frame < 400; frame++)
        {
            var p = new Vector2((float)random.NextDouble() * 1280f, (float)random.NextDouble() * 720f);
            // Next(6) also yields 5, which matches no case: the finger is left alone, so the
            // recording has to cope with frames in which nothing new happens.
            switch (random.Next(6))
            {
                case 0: finger.Press(p); break;
                case 1: finger.Release(); break;
                case 2: finger.Tap(p); break;
                // A lift and a whole tap between two frames are more than one frame can show, so
                // this covers edges carried over to the next.
                case 3: finger.Release(); finger.Tap(p); break;
                case 4: finger.MoveTo(p); break;
            }

            t.Frames(1);
            recorded.Add(Seen(t.Engine));
        }

        // Not complete until closed: the end line comes last.
        Assert.Null(PointerTrack.Parse(writer.ToString(), out _));
        recorder.Dispose();
        var events = PointerTrack.Parse(writer.ToString(), out var error);
        Assert.Null(error);
        // Guards against a hollow pass: without a press among the events, the comparisons below
        // would say little about edges.
        Assert.Contains(events!, e => e.Kind == PointerEventKind.Press);

        using var again = new TestEngine();
        again.Engine.Input.Source = new PointerReplay(events!, again.Engine.Clock);
        for (var frame = 0; frame < recorded.Count; frame++)
        {
            again.Frames(1);
            // The pointer is compared exactly too, so going to reference pixels and back on a
            // screen of the same size must not shift it by even a rounding step.
            Assert.Equal(recorded[frame], Seen(again.Engine));
        }

        // The same lines on a screen twice the size: the pointer lands on the same spot of the picture.
        using var big = new TestEngine();
        // The size is set before the first frame, so each replayed position is mapped to the
        // larger screen.
        big.Engine.Screen.Width = 2560;
        big.Engine.Screen.Height = 1440;
        big.Engine.Input.Source = new PointerReplay(events!, big.Engine.Clock);
        for (var frame = 0; frame < recorded.Count; frame++)
        {
            big.Frames(1);
            var seen = Seen(big.Engine);
            Assert.Equal(recorded[frame] with { Pointer = default }, seen with { Pointer = default });
            // Both sides double, so a pointer at (100, 200) must land at (200, 400); the small
            // tolerance leaves room for float rounding.
            Assert.True(Vector2.Distance(recorded[frame].Pointer * 2f, seen.Pointer) < 1e-3f);
        }
    }

    [Fact]
    public void Reference_pixels_count_from_the_top_left_of_a_1280_by_720_screen()
    {
        // At half the reference size each pixel counts double, and y is flipped because the
        // engine's origin is at the bottom left: (100, 100) gives x = 200 and y = 720 - 200 = 520.
        var screen = new ScreenInfo(640, 360);

        Assert.Equal((0d, 720d), PointerTrack.ToReference(Vector2.Zero, screen));
        Assert.Equal((1280d, 0d), PointerTrack.ToReference(new Vector2(640, 360), screen));
        Assert.Equal((200d, 520d), PointerTrack.ToReference(new Vector2(100, 100), screen));
        Assert.Equal(new Vector2(100, 100), PointerTrack.FromReference(200, 520, screen));
    }

    [Fact]
    public void A_recording_that_cannot_be_written_on_says_so_once_and_the_run_goes_on()
    {
        using var t = new TestEngine();
        var finger = new ScriptedInput();
        t.Engine.Input.Source = new PointerRecorder(finger, new FailingWriter(), t.Engine.Clock, t.Engine.Log, "full.txt");
        for (var i = 0; i < 5; i++)
        {
            finger.Tap(new Vector2(i, i));
            t.Frames(1);
        }

        // Five frames with a tap each yield one error, so the recorder must not report again after
        // the first failure.
        var error = Assert.Single(t.Errors);
        Assert.Contains("'full.txt' could not be written", error, StringComparison.Ordinal);
        // The tap of the last frame still reaches the game: a recorder that cannot write goes on
        // passing its finger's input through.
        Assert.True(t.Engine.Input.GetButtonDown(InputSystem.Fire1));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(30)]
    [InlineData(400)]
    public void A_recording_cut_short_by_a_full_disk_is_marked_as_failed_and_its_text_is_refused(int room)
    {
        // The sizes cover a disk that takes nothing, one that fills near the start and one that
        // fills further on. A cut can leave a line that still looks good, as "1 move 10 2" from "1
        // move 10 20", so the missing end line is what gives it away.
        using var t = new TestEngine();
        var finger = new ScriptedInput();
        var disk = new FullAfter(room);
        var recorder = new PointerRecorder(finger, disk, t.Engine.Clock, t.Engine.Log, "cut.txt");
        t.Engine.Input.Source = recorder;
        for (var i = 0; i < 40; i++)
        {
            finger.Tap(new Vector2(i, i));
            t.Frames(1);
        }

        // Closing a failed recorder must neither throw nor log a second error.
        recorder.Dispose();

        Assert.True(recorder.Failed);
        Assert.Single(t.Errors);
        Assert.Null(PointerTrack.Parse(disk.Written.ToString(), out var error));
        Assert.NotNull(error);
    }

    /// <summary>A disk with room for so many characters: what fits is kept, then every write fails.</summary>
    private sealed class FullAfter(int room) : TextWriter
    {
        public System.Text.StringBuilder Written { get; } = new();

        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        /// <summary>
        /// The other overloads of TextWriter come down to this one, so a longer write is kept up to
        /// the very character at which the room runs out.
        /// </summary>
        public override void Write(char value)
        {
            if (Written.Length >= room)
                throw new IOException("No space left on device");
            Written.Append(value);
        }
    }

    /// <summary>
    /// Reads what the engine shows the game, not what the source handed over, so comparing two of
    /// these covers the handling of edges as well. A tap within one frame has Pressed and Released
    /// set and PrimaryDown false.
    /// </summary>
    private static InputState Seen(Engine engine) => new()
    {
        PrimaryDown = engine.Input.GetButton(InputSystem.Fire1),
        Pressed = engine.Input.GetButtonDown(InputSystem.Fire1),
        Released = engine.Input.GetButtonUp(InputSystem.Fire1),
        Pointer = engine.Input.PointerPosition,
    };

    private sealed class FailingWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value) => throw new IOException("No space left on device");

        public override void Write(char[] buffer, int index, int count) => throw new IOException("No space left on device");
    }
}
