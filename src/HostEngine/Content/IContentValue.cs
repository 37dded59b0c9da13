using System.Text.Json;

namespace HostEngine.Content;

/// <summary>
/// A value type of the upper layers that reads itself from a content file, such as a reference
/// to a class stored by name. It is made with its parameterless constructor, then given the JSON.
/// </summary>
public interface IContentValue
{
    /// <summary>Reads the value; throw <see cref="FormatException"/> with a plain reason when it is unusable.</summary>
    void ReadContent(JsonElement value, ContentTypes types);
}
