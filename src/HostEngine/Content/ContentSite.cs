namespace HostEngine.Content;

/// <summary>Where in a content file a value stands, for error messages.</summary>
internal readonly record struct ContentSite(string File, string? Object, string? Field)
{
    public ContentException Error(string problem) => new(File, Object, Field, problem);

    public ContentSite WithField(string field) => this with { Field = Field is null ? field : $"{Field}.{field}" };
}
