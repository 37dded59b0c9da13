namespace HostEngine.Content;

/// <summary>
/// A settings asset or nested record that checks itself once its fields are read, for what the
/// field types alone cannot say (a list that must not be empty, a name that must exist).
/// </summary>
public interface IContentChecked
{
    /// <summary>The first problem found, or null.</summary>
    ContentProblem? CheckContent(ContentStore content);
}

/// <summary>A field of a content file and what is wrong with its value.</summary>
public readonly record struct ContentProblem(string Field, string Problem);
