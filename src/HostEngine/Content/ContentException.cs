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
        return $"Content error in {where}: {problem}";
    }
}
