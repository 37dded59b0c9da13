namespace HostEngine.Content;

/// <summary>
/// A content file that cannot be used: it does not parse, or names an unknown type, field or
/// reference. The message names the file, the object and the field.
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string? objectName, string? field, string problem)
        : base(Compose(file, objectName, field, problem))
    {
        File = file;
        ObjectName = objectName;
        Field = field;
        Problem = problem;
    }

    public ContentException()
        : this("", null, null, "content error")
    {
    }

    public ContentException(string message)
        : this("", null, null, message)
    {
    }

    public ContentException(string message, Exception inner)
        : base(message, inner)
    {
        File = "";
        Problem = message;
    }

    public string File { get; }

    public string? ObjectName { get; }

    public string? Field { get; }

    public string Problem { get; }

    private static string Compose(string file, string? objectName, string? field, string problem)
    {
        var where = file;
        if (!string.IsNullOrEmpty(objectName))
            where += $", object '{objectName}'";
        if (!string.IsNullOrEmpty(field))
            where += $", field '{field}'";
        return Printable($"Content error in {where}: {problem}");
    }

    /// <summary>The text with control characters spelt out: a damaged file's NUL must not reach the log as it is.</summary>
    internal static string Printable(string text)
    {
        var clean = true;
        foreach (var c in text)
            clean &= !char.IsControl(c) && !char.IsSurrogate(c);
        if (clean)
            return text;
        var sb = new System.Text.StringBuilder(text.Length + 8);
        foreach (var c in text)
        {
            if (char.IsControl(c) || char.IsSurrogate(c))
                sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        }

        return sb.ToString();
    }
}
