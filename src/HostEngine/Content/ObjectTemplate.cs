using HostEngine.Core;

namespace HostEngine.Content;

/// <summary>An object template read from a content file; instantiating it builds a fresh hierarchy.</summary>
public sealed class ObjectTemplate : EngineObject
{
    internal ObjectTemplate(string path, string name, object description)
    {
        Path = path;
        Name = name;
        Description = description;
    }

    /// <summary>Resource path of the template, such as "Templates/Rocket".</summary>
    public string Path { get; }

    // Replaced in place when the content is read again, so every holder of the template sees the new one.
    internal object Description { get; set; }
}
