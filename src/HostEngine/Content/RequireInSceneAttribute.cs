namespace HostEngine.Content;

/// <summary>A component that works only in a scene file that also holds each of these, anywhere in it.</summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RequireInSceneAttribute : Attribute
{
    public RequireInSceneAttribute(params Type[] types)
    {
        Types = types;
    }

    public IReadOnlyList<Type> Types { get; }
}
