using HostEngine.Core;

namespace HostEngine.Ui;

/// <summary>
/// Walks a label's rich text run by run without allocating: &lt;b&gt;…&lt;/b&gt; for bold and
/// &lt;color=#RRGGBB&gt; or &lt;color=#RRGGBBAA&gt;…&lt;/color&gt; for colour (tags nest). Any
/// other tag is dropped; a '&lt;' with no closing '&gt;' stays as text.
/// </summary>
public ref struct UiRichText
{
    private const int MaxDepth = 8;

    private readonly ReadOnlySpan<char> _text;
    private readonly UiColor _baseColor;
    private int _pos;
    private int _bold;
    private int _colorDepth;
    private ColorStack _colors;

    public UiRichText(ReadOnlySpan<char> text, UiColor baseColor)
    {
        _text = text;
        _baseColor = baseColor;
    }

    /// <summary>The text of the current run, without tags.</summary>
    public ReadOnlySpan<char> Run { get; private set; }

    public bool Bold => _bold > 0;

    public UiColor Color => _colorDepth == 0 ? _baseColor : _colors[Math.Min(_colorDepth, MaxDepth) - 1];

    /// <summary>Moves to the next run of text; false at the end.</summary>
    public bool MoveNext()
    {
        while (_pos < _text.Length)
        {
            if (_text[_pos] == '<')
            {
                var close = _text[(_pos + 1)..].IndexOf('>');
                if (close >= 0)
                {
                    ApplyTag(_text.Slice(_pos + 1, close));
                    _pos += close + 2;
                    continue;
                }
            }

            var start = _pos;
            var next = _text[(_pos + 1)..].IndexOf('<');
            _pos = next < 0 ? _text.Length : _pos + 1 + next;
            Run = _text[start.._pos];
            return true;
        }

        Run = default;
        return false;
    }

    /// <summary>The text without its tags, for measuring or reading back.</summary>
    public static int CopyPlain(ReadOnlySpan<char> text, Span<char> into)
    {
        var walk = new UiRichText(text, UiColor.White);
        var n = 0;
        while (walk.MoveNext())
        {
            var run = walk.Run[..Math.Min(walk.Run.Length, into.Length - n)];
            run.CopyTo(into[n..]);
            n += run.Length;
        }

        return n;
    }

    private void ApplyTag(ReadOnlySpan<char> tag)
    {
        if (tag.SequenceEqual("b"))
            _bold++;
        else if (tag.SequenceEqual("/b"))
            _bold = Math.Max(0, _bold - 1);
        else if (tag.SequenceEqual("/color"))
            _colorDepth = Math.Max(0, _colorDepth - 1);
        else if (tag.StartsWith("color=") && TryParseColor(tag[6..], out var c))
        {
            if (_colorDepth < MaxDepth)
                _colors[_colorDepth] = c;
            _colorDepth++;
        }
    }

    public static bool TryParseColor(ReadOnlySpan<char> s, out UiColor color)
    {
        color = default;
        if (s.Length > 0 && s[0] == '#')
            s = s[1..];
        if (s.Length is not (6 or 8))
            return false;
        Span<float> c = stackalloc float[4];
        c[3] = 1f;
        for (var i = 0; i < s.Length / 2; i++)
        {
            if (!byte.TryParse(s.Slice(i * 2, 2), System.Globalization.NumberStyles.HexNumber, null, out var b))
                return false;
            c[i] = b / 255f;
        }

        color = new UiColor(c[0], c[1], c[2], c[3]);
        return true;
    }

    [System.Runtime.CompilerServices.InlineArray(MaxDepth)]
    private struct ColorStack
    {
        private UiColor _first;
    }
}
