namespace Salvo.Screens;

/// <summary>Breaking text into lines of a width counted in characters, at spaces where it can be.</summary>
internal static class TextWrap
{
    /// <summary>The text in lines of at most <paramref name="width"/> characters.</summary>
    public static List<string> Lines(string text, int width)
    {
        var lines = new List<string>();
        var rest = text.Trim();
        while (rest.Length > width)
        {
            var cut = rest.LastIndexOf(' ', width);
            if (cut <= 0)
                cut = width;
            lines.Add(rest[..cut].TrimEnd());
            rest = rest[cut..].TrimStart();
        }

        if (rest.Length > 0)
            lines.Add(rest);
        return lines;
    }

    /// <summary>
    /// The text on one line when it is at most <paramref name="width"/> characters, otherwise on
    /// two of about equal length, broken at the space nearest the middle.
    /// </summary>
    public static (string First, string Second) InTwo(string text, int width)
    {
        text = text.Trim();
        if (text.Length <= width)
            return (text, "");
        var middle = text.Length / 2;
        var before = text.LastIndexOf(' ', middle);
        var after = text.IndexOf(' ', middle);
        var cut = before < 0 ? after : after < 0 ? before : middle - before <= after - middle ? before : after;
        return cut <= 0 ? (text, "") : (text[..cut].TrimEnd(), text[cut..].TrimStart());
    }
}
