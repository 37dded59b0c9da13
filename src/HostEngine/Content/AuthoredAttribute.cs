namespace HostEngine.Content;

/// <summary>
/// Marks a non-public field that content files may set. Public fields are authored anyway.
/// <see cref="Name"/> gives the name files use when it is not the field's own (a property's backing field).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute
{
    public AuthoredAttribute()
    {
    }

    public AuthoredAttribute(string name)
    {
        Name = name;
    }

    public string? Name { get; }
}
