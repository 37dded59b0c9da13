using System.Globalization;
using System.Numerics;
using HostEngine.Core;
using HostEngine.Storage;

namespace HostEngine.Input;

/// <summary>
/// The text form of a pointer recording: one event a line, <c>frame press|move|release x y</c>.
/// Coordinates are pixels of a 1280×720 reference screen from its top-left corner, so a recording
/// made in a window of another size plays back in proportion; frames are the engine's frame count,
/// from 1. A recording that begins with <see cref="Header"/> must close with <see cref="EndLine"/>:
/// one cut short (a full disk, a killed run) lacks it and is refused. One without the header (the
/// older form, or written by hand) is read as it is.
/// </summary>
public static class PointerTrack
{
    /// <summary>The first line of a recording written by <see cref="PointerRecorder"/>.</summary>
    public const string Header = "pointer-recording 2";

    /// <summary>The last line of a complete recording that began with <see cref="Header"/>.</summary>
    public const string EndLine = "end";

    /// <summary>The most characters of a bad field an error quotes.</summary>
    public const int MaxQuoted = 80;

    public const int ReferenceWidth = 1280;
    public const int ReferenceHeight = 720;

    /// <summary>No coordinate lies further from the reference screen's corner than this.</summary>
    public const double MaxCoordinate = 100_000;

    /// <summary>The largest recording read: hours of play at a line a frame.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    /// <summary>
    /// The events of the recording at <paramref name="path"/>, or null with
    /// <paramref name="error"/> saying what is wrong and on which line.
    /// </summary>
    public static List<PointerEvent>? Read(string path, out string? error)
    {
        string text;
        try
        {
            text = PlainFile.ReadAllText(path, MaxBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = ex.Message;
            return null;
        }

        return Parse(text, out error);
    }

    /// <summary>The events in <paramref name="text"/>, or null with <paramref name="error"/> naming the bad line.</summary>
    public static List<PointerEvent>? Parse(string text, out string? error)
    {
        var events = new List<PointerEvent>();
        var lineNumber = 0;
        var lastFrame = int.MinValue;
        var first = true;
        var needsEnd = false;
        var endLine = 0;
        var lastLine = 0;
        foreach (var raw in text.AsSpan().EnumerateLines())
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.IsEmpty)
                continue;
            lastLine = lineNumber;
            if (endLine > 0)
            {
                error = $"line {lineNumber}: {Quote(line)} follows the end line (line {endLine}); nothing may";
                return null;
            }

            if (first && line.SequenceEqual(Header))
            {
                first = false;
                needsEnd = true;
                continue;
            }

            first = false;
            if (needsEnd && line.SequenceEqual(EndLine))
            {
                endLine = lineNumber;
                continue;
            }

            if (ParseLine(line, out var e) is { } what)
            {
                error = $"line {lineNumber}: {what}";
                return null;
            }

            if (e.Frame < lastFrame)
            {
                error = $"line {lineNumber}: frame {e.Frame} comes after frame {lastFrame}; frames never go back";
                return null;
            }

            lastFrame = e.Frame;
            events.Add(e);
        }

        // Even a run with no pointer writes the header, or the older form its first sample: an
        // empty file is one whose writing failed from the start.
        if (first)
        {
            error = "the recording is empty; a recording holds at least its first line";
            return null;
        }

        if (needsEnd && endLine == 0)
        {
            error = $"the recording stops after line {lastLine} without its '{EndLine}' line: it was cut short (a full disk, or a run that did not end)";
            return null;
        }

        error = null;
        return events;
    }

    /// <summary>
    /// <paramref name="text"/> in quotes for an error line: at most <see cref="MaxQuoted"/>
    /// characters of it, with control and formatting characters written as \uXXXX, so that
    /// nothing in a file can reach the terminal as anything but text.
    /// </summary>
    public static string Quote(ReadOnlySpan<char> text)
    {
        var b = new System.Text.StringBuilder(Math.Min(text.Length, MaxQuoted) + 16);
        b.Append('\'');
        foreach (var c in text.Length > MaxQuoted ? text[..MaxQuoted] : text)
        {
            if (char.IsControl(c) || char.IsSurrogate(c) || char.GetUnicodeCategory(c) is UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
                b.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else
                b.Append(c);
        }

        b.Append('\'');
        if (text.Length > MaxQuoted)
            b.Append(CultureInfo.InvariantCulture, $"… ({text.Length} characters)");
        return b.ToString();
    }

    /// <summary>Writes <paramref name="e"/> as one line, without a line end, into <paramref name="destination"/>.</summary>
    public static int Format(PointerEvent e, Span<char> destination)
    {
        var n = 0;
        e.Frame.TryFormat(destination, out var w, default, CultureInfo.InvariantCulture);
        n += w;
        destination[n++] = ' ';
        var kind = KindName(e.Kind);
        kind.CopyTo(destination[n..]);
        n += kind.Length;
        destination[n++] = ' ';
        // Shortest text that reads back to the same double: a replay must meet the very same pixels.
        e.X.TryFormat(destination[n..], out w, "R", CultureInfo.InvariantCulture);
        n += w;
        destination[n++] = ' ';
        e.Y.TryFormat(destination[n..], out w, "R", CultureInfo.InvariantCulture);
        n += w;
        return n;
    }

    /// <summary>The longest line <see cref="Format"/> writes.</summary>
    public const int MaxLineLength = 96;

    /// <summary>An engine pointer (pixels from the bottom left of <paramref name="screen"/>) in reference pixels from the top left.</summary>
    public static (double X, double Y) ToReference(Vector2 pointer, ScreenInfo screen)
    {
        var w = Math.Max(1, screen.Width);
        var h = Math.Max(1, screen.Height);
        var x = (double)pointer.X * ReferenceWidth / w;
        var y = (h - (double)pointer.Y) * ReferenceHeight / h;
        return (Math.Clamp(x, -MaxCoordinate, MaxCoordinate), Math.Clamp(y, -MaxCoordinate, MaxCoordinate));
    }

    /// <summary>Reference pixels from the top left as an engine pointer on <paramref name="screen"/>.</summary>
    public static Vector2 FromReference(double x, double y, ScreenInfo screen)
    {
        var w = Math.Max(1, screen.Width);
        var h = Math.Max(1, screen.Height);
        return new Vector2((float)(x * w / ReferenceWidth), (float)(h - (y * h / ReferenceHeight)));
    }

    private static string KindName(PointerEventKind kind) => kind switch
    {
        PointerEventKind.Press => "press",
        PointerEventKind.Move => "move",
        _ => "release",
    };

    private static string? ParseLine(ReadOnlySpan<char> line, out PointerEvent e)
    {
        e = default;
        Span<Range> parts = stackalloc Range[5];
        var count = SplitFields(line, parts);
        if (count != 4)
            return $"{(count > 4 ? "more than 4" : count.ToString(CultureInfo.InvariantCulture))} fields where 'frame press|move|release x y' has 4";
        var frameText = line[parts[0]];
        if (!OnlyOf(frameText, "0123456789") || !int.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out var frame) || frame < 1)
            return $"the frame {Quote(frameText)} is not a whole number from 1 up";
        PointerEventKind kind;
        switch (line[parts[1]])
        {
            case "press": kind = PointerEventKind.Press; break;
            case "move": kind = PointerEventKind.Move; break;
            case "release": kind = PointerEventKind.Release; break;
            default: return $"{Quote(line[parts[1]])} is not press, move or release";
        }

        if (Coordinate(line[parts[2]], "x", out var x) is { } badX)
            return badX;
        if (Coordinate(line[parts[3]], "y", out var y) is { } badY)
            return badY;
        e = new PointerEvent(frame, kind, x, y);
        return null;
    }

    private static string? Coordinate(ReadOnlySpan<char> text, string axis, out double value)
    {
        // The parser would also take a trailing NUL or a culture's symbols; the format has digits, a point, a sign and an exponent.
        value = 0;
        if (!OnlyOf(text, "0123456789.+-eE") || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !double.IsFinite(value))
            return $"{axis} {Quote(text)} is not a number";
        if (Math.Abs(value) > MaxCoordinate)
            return $"{axis} {Quote(text)} lies more than {MaxCoordinate:0} pixels off the screen's corner";
        return null;
    }

    private static bool OnlyOf(ReadOnlySpan<char> text, string allowed) => !text.IsEmpty && !text.ContainsAnyExcept(allowed);

    // Fields are runs of anything but spaces and tabs; counts past the span's room stop the count there.
    private static int SplitFields(ReadOnlySpan<char> line, Span<Range> parts)
    {
        var count = 0;
        var i = 0;
        while (i < line.Length)
        {
            while (i < line.Length && (line[i] == ' ' || line[i] == '\t'))
                i++;
            if (i >= line.Length)
                break;
            var start = i;
            while (i < line.Length && line[i] != ' ' && line[i] != '\t')
                i++;
            if (count == parts.Length)
                return count;
            parts[count++] = new Range(start, i);
        }

        return count;
    }
}
