using System.Text;
using HostEngine.Content;
using HostEngine.Core;

namespace HostEngine.Ui;

/// <summary>
/// A rich-text label (see <see cref="HostEngine.Ui.UiRichText"/> for its tags). Setting the text from a <see cref="StringBuilder"/> copies it into a
/// reused character buffer, so showing a number every frame allocates nothing.
/// </summary>
public sealed class UiLabel : UiElement
{
    private char[] _buffer = new char[32];
    private int _length;
    private string? _cached;

    [Authored]
    public UiColor Color = UiColor.White;

    [Authored]
    public float FontSize = 32f;

    [Authored]
    public string InitialText = "";

    /// <summary>The whole label in the bold face; &lt;b&gt; tags make parts of it bold.</summary>
    [Authored]
    public bool Bold;

    [Authored]
    public TextAlignment Alignment = TextAlignment.Center;

    public UiLabel()
    {
        RaycastTarget = false;
    }

    public ReadOnlySpan<char> TextSpan => _buffer.AsSpan(0, _length);

    /// <summary>The text as a string; made on demand and cached until the text changes.</summary>
    public string Text
    {
        get => _cached ??= new string(_buffer, 0, _length);
        set
        {
            value ??= "";
            EnsureCapacity(value.Length);
            value.CopyTo(0, _buffer, 0, value.Length);
            _length = value.Length;
            _cached = value;
        }
    }

    public void SetText(StringBuilder text)
    {
        EnsureCapacity(text.Length);
        text.CopyTo(0, _buffer, 0, text.Length);
        _length = text.Length;
        _cached = null;
    }

    protected internal override void OnCreated()
    {
        if (_length == 0 && InitialText.Length > 0)
            Text = InitialText;
    }

    private void EnsureCapacity(int length)
    {
        if (_buffer.Length < length)
            Array.Resize(ref _buffer, Math.Max(length, _buffer.Length * 2));
    }
}
