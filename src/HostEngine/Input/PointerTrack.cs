using System.Globalization;
using System.Numerics;
using HostEngine.Core;
using HostEngine.Storage;

namespace HostEngine.Input;

/// <summary>
/// The text form of a pointer recording: one event a line, <c>frame press|move|release x y</c>.
/// Coordinates are pixels of a 1280×720 reference screen from its top-left corner, so a recording
/// made in a window of another size plays back in proportion; frames are the engine's frame count.
/// </summary>
public static class PointerTrack
{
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
        foreach (var raw in text.AsSpan().EnumerateLines())
        {
            lineNumber++;
            var line = raw.Trim();
            if (line.IsEmpty)
                continue;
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

        error = null;
        return events;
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
        if (!int.TryParse(frameText, NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
            return $"the frame '{frameText}' is not a whole number from 0 up";
        PointerEventKind kind;
        switch (line[parts[1]])
        {
            case "press": kind = PointerEventKind.Press; break;
            case "move": kind = PointerEventKind.Move; break;
            case "release": kind = PointerEventKind.Release; break;
            default: return $"'{line[parts[1]]}' is not press, move or release";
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
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) || !double.IsFinite(value))
            return $"{axis} '{text}' is not a number";
        if (Math.Abs(value) > MaxCoordinate)
            return $"{axis} {text} lies more than {MaxCoordinate:0} pixels off the screen's corner";
        return null;
    }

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
