namespace HostEngine.Content;

/// <summary>
/// A component that works only beside another on its own object: a content file that leaves
/// the other out is an error when it is read, not an error line at every start.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true)]
public sealed class RequireComponentAttribute : Attribute
{
    public RequireComponentAttribute(Type type)
    {
        Type = type;
    }

    public Type Type { get; }
}
