using HostEngine.Core;

namespace HostEngine.Content;

/// <summary>The objects and components of one instantiation, by their ids in the file.</summary>
internal sealed class InstanceContext
{
    public readonly Dictionary<string, SceneObject> Objects = new(StringComparer.Ordinal);
    public readonly Dictionary<string, Component> Components = new(StringComparer.Ordinal);
}
