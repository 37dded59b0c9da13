namespace HostEngine.Content;

/// <summary>Marks a non-public field that content files may set. Public fields are authored anyway.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute
{
}
