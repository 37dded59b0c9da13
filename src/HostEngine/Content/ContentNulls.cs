using System.Text.Json;

namespace HostEngine.Content;

/// <summary>
/// A content file holds no null: every key it has is read as a value of its field and every list
/// entry as an element, and a field left as it is built is simply left out. A null anywhere is the
/// content error that names the file, the nearest object and the field, before anything is built
/// from the file, so that no null reaches a list or a field the game reads.
/// </summary>
internal static class ContentNulls
{
    public static void Refuse(JsonElement root, string file)
    {
        // A settings file names its type at the top; the object of its errors is that type, by its bare name.
        var settings = root.ValueKind == JsonValueKind.Object && root.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String
            ? type.GetString()!
            : null;
        Walk(root, file, settings?[(settings.LastIndexOf('.') + 1)..], "", settings is null, top: true);
    }

    private static void Walk(JsonElement element, string file, string? owner, string path, bool named, bool top = false)
    {
        var settingsRoot = top && !named;
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                // An object of a scene or template is named by its "name"; the path starts again there.
                if (named && element.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String)
                    (owner, path) = (name.GetString(), "");
                foreach (var prop in element.EnumerateObject())
                {
                    // The fields of a settings file are named as their type has them, without "fields.".
                    var at = settingsRoot && prop.Name == "fields" ? "" : Join(path, prop.Name);
                    if (prop.Value.ValueKind == JsonValueKind.Null)
                        throw new ContentException(file, owner, Join(path, prop.Name), "null is not a value (leave the key out to keep what it is built with)");
                    Walk(prop.Value, file, owner, at, named);
                }

                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in element.EnumerateArray())
                {
                    var at = $"{path}[{i++}]";
                    if (item.ValueKind == JsonValueKind.Null)
                        throw new ContentException(file, owner, at, "a list entry cannot be null");
                    Walk(item, file, owner, at, named);
                }

                break;
        }
    }

    private static string Join(string path, string key) => path.Length == 0 ? key : $"{path}.{key}";
}
