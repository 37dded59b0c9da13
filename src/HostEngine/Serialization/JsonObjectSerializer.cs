using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace HostEngine.Serialization;

/// <summary>
/// An object as one indented JSON object of its serialisable fields: the public instance fields
/// not marked <see cref="NonSerializedAttribute"/>. Properties are left out, so a computed value
/// never lands in a file. Reading fills a fresh object; a field that the text lacks keeps the
/// value the class gives it, and members the class does not know are skipped.
/// </summary>
public static class JsonObjectSerializer
{
    private static readonly JsonSerializerOptions Options = new()
    {
        WriteIndented = true,
        IncludeFields = true,
        TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { FieldsOnly } },
    };

    public static string ToJson<T>(T value)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        return JsonSerializer.Serialize(value, Options);
    }

    /// <summary>Text that is not a JSON object of the class (empty text too) raises <see cref="JsonException"/>.</summary>
    public static T FromJson<T>(string text)
        where T : class, new()
    {
        ArgumentNullException.ThrowIfNull(text);
        return JsonSerializer.Deserialize<T>(text, Options)
            ?? throw new JsonException($"the text holds null, not a {typeof(T).FullName}");
    }

    private static void FieldsOnly(JsonTypeInfo info)
    {
        if (info.Kind != JsonTypeInfoKind.Object)
            return;
        for (var i = info.Properties.Count - 1; i >= 0; i--)
        {
            if (info.Properties[i].AttributeProvider is not FieldInfo field || field.IsDefined(typeof(NonSerializedAttribute)))
                info.Properties.RemoveAt(i);
        }
    }
}
