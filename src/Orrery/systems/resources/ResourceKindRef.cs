using System.Text.Json;
using System.Text.Json.Nodes;
using HostEngine.Content;
using Orrery.Miscellaneous;

namespace Orrery.Systems.Resources;

/// <summary>
/// A reference to a resource kind class, stored in content files as the class's name (full
/// name, or the bare name when that is unique), or null for none. Only the exact class matches:
/// a subclass does not, and the abstract base kind matches no resource object.
/// </summary>
public sealed class ResourceKindRef : IContentValue, IContentValueSchema
{
    /// <summary>A reference to nothing.</summary>
    public ResourceKindRef()
    {
    }

    public ResourceKindRef(Type? type)
    {
        if (type is not null && !typeof(Resource).IsAssignableFrom(type))
            throw new ArgumentException($"{TypeNames.Full(type)} is not a resource kind.", nameof(type));
        Type = type;
    }

    /// <summary>The designated class, or null.</summary>
    public Type? Type { get; private set; }

    public static ResourceKindRef Of<T>()
        where T : Resource => new(typeof(T));

    public bool Matches(Resource? resource) => resource is not null && Type is not null && resource.GetType() == Type;

    void IContentValue.ReadContent(JsonElement value, ContentTypes types)
    {
        if (value.ValueKind != JsonValueKind.String)
            throw new FormatException($"a resource kind is written as a class name, not {value.ValueKind.ToString().ToLowerInvariant()}");
        var name = value.GetString()!;
        var type = types.FindAny(name)
            ?? throw new FormatException($"unknown resource kind class '{name}' (give the full name when the bare one is shared)");
        if (!typeof(Resource).IsAssignableFrom(type))
            throw new FormatException($"'{name}' is not a resource kind (it does not derive from {TypeNames.Full(typeof(Resource))})");
        Type = type;
    }

    JsonObject IContentValueSchema.ContentSchema(ContentTypes types)
    {
        // Every name ReadContent takes: the abstract kinds are found too, though they match nothing.
        var names = new List<string>();
        foreach (var kind in types.AllDerivedFrom(typeof(Resource), abstractToo: true))
            names.AddRange(types.NamesOf(kind));
        names.Sort(StringComparer.Ordinal);
        var values = new JsonArray();
        foreach (var name in names)
            values.Add(name);
        return new JsonObject { ["description"] = "A resource kind class, by its full name or its unique bare name.", ["enum"] = values };
    }

    /// <summary>The designated class's full type name, or "(None)".</summary>
    public override string ToString() => Type is null ? "(None)" : TypeNames.Full(Type);
}
