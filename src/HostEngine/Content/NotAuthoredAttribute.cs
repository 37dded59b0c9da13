namespace HostEngine.Content;

/// <summary>Keeps a public field out of content files: it is run-time state, not authored data.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotAuthoredAttribute : Attribute
{
}
