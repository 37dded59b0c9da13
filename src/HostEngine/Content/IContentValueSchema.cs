using System.Text.Json.Nodes;

namespace HostEngine.Content;

/// <summary>
/// A content value that can say which JSON it reads, so that the editors' schema of the content
/// completes and checks it; a value without it is left open there.
/// </summary>
public interface IContentValueSchema
{
    /// <summary>
    /// A JSON schema (draft 2020-12) of exactly the values <see cref="IContentValue.ReadContent"/>
    /// takes with these types registered: no stricter, or editors would flag what the game reads.
    /// </summary>
    JsonObject ContentSchema(ContentTypes types);
}
