using System.Diagnostics;
using System.Text;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// The F3 readout in the bottom-left corner, clear of the game's own panels: frames a second, the frame's time split into game
/// logic, physics and drawing, the bodies in the physics world and the scene's draw calls.
/// Figures are averaged over half a second and the text is rebuilt only then, into buffers kept
/// for the run, so a shown readout costs a steady frame no allocation.
/// </summary>
internal sealed unsafe class FrameOverlay
{
    private const int FontSize = 20;
    private static readonly long Period = Stopwatch.Frequency / 2;
    private static readonly Color Panel = new(0, 0, 0, 150);
    private static readonly Color Ink = new(236, 240, 232, 255);

    private readonly char[] _chars = new char[160];
    private readonly byte[] _text = new byte[161];
    private long _periodStart;
    private int _frames;
    private long _logic;
    private long _physics;
    private long _drawing;
    private int _bodies;
    private int _drawCalls;

    public bool Visible { get; set; }

    /// <summary>One frame's figures, in stopwatch ticks.</summary>
    public void Count(long logic, long physics, long drawing, int bodies, int drawCalls)
    {
        _frames++;
        _logic += logic;
        _physics += physics;
        _drawing += drawing;
        _bodies = bodies;
        _drawCalls = drawCalls;
        var now = Stopwatch.GetTimestamp();
        if (_periodStart == 0)
            _periodStart = now;
        if (now - _periodStart < Period)
            return;
        Compose(now - _periodStart);
        _periodStart = now;
        _frames = 0;
        _logic = _physics = _drawing = 0;
    }

    public void Draw(int screenHeight)
    {
        if (!Visible || _text[0] == 0)
            return;
        var top = screenHeight - FontSize - 18;
        fixed (byte* text = _text)
        {
            var width = Raylib.MeasureText((sbyte*)text, FontSize);
            Raylib.DrawRectangle(6, top, width + 16, FontSize + 12, Panel);
            Raylib.DrawText((sbyte*)text, 14, top + 6, FontSize, Ink);
        }
    }

    private void Compose(long periodTicks)
    {
        var frames = Math.Max(1, _frames);
        var fps = _frames * (double)Stopwatch.Frequency / periodTicks;
        Span<char> s = _chars;
        var n = 0;
        Append(s, ref n, fps, "0", " fps   logic ");
        Append(s, ref n, Milliseconds(_logic, frames), "0.0", " ms   physics ");
        Append(s, ref n, Milliseconds(_physics, frames), "0.0", " ms   drawing ");
        Append(s, ref n, Milliseconds(_drawing, frames), "0.0", " ms   bodies ");
        Append(s, ref n, _bodies, "0", "   draw calls ");
        Append(s, ref n, _drawCalls, "0", "");
        var bytes = Encoding.ASCII.GetBytes(s[..n], _text);
        _text[bytes] = 0;
    }

    private static double Milliseconds(long ticks, int frames) => ticks * 1000.0 / Stopwatch.Frequency / frames;

    private static void Append(Span<char> s, ref int n, double value, string format, string after)
    {
        if (value.TryFormat(s[n..], out var written, format, System.Globalization.CultureInfo.InvariantCulture))
            n += written;
        var room = Math.Min(after.Length, s.Length - n);
        after.AsSpan(0, room).CopyTo(s[n..]);
        n += room;
    }
}
