using System.Text;
using System.Text.Json;
using HostEngine.Content;

namespace SchemaGen;

/// <summary>
/// Gives every content file a top-level "$schema" naming its kind's schema by a path relative to
/// the file, so that an editor checks and completes it. The key goes in first, indented like the
/// file's own first key; everything else in the file stays as it was, byte for byte.
/// </summary>
public static class SchemaStamp
{
    private static readonly JsonReaderOptions Reading = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    private static readonly byte[] Bom = [0xEF, 0xBB, 0xBF];

    /// <summary>The content files under <paramref name="contentRoot"/>, sorted, the schema folder left out.</summary>
    public static List<string> ContentFiles(string contentRoot)
    {
        var files = new List<string>();
        Collect(contentRoot, contentRoot, files);
        files.Sort(StringComparer.Ordinal);
        return files;
    }

    /// <summary>The "$schema" value a content file gets: its kind's schema, relative to the file.</summary>
    public static string SchemaPathFor(string contentRoot, string file)
    {
        var rel = Path.GetRelativePath(contentRoot, file);
        var kind = ContentSchema.KindOf(rel) ?? throw new ArgumentException($"{rel} is a schema file, not content", nameof(file));
        var schema = Path.Combine(contentRoot, ContentStore.SchemaFolder, ContentSchema.FileOf(kind));
        return Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(file))!, Path.GetFullPath(schema)).Replace('\\', '/');
    }

    /// <summary>Stamps (or restamps) every content file; writes only those that change and returns them.</summary>
    public static List<string> StampAll(string contentRoot, bool write = true)
    {
        var changed = new List<string>();
        foreach (var file in ContentFiles(contentRoot))
        {
            var bytes = File.ReadAllBytes(file);
            var stamped = Stamp(bytes, SchemaPathFor(contentRoot, file), file);
            if (stamped.AsSpan().SequenceEqual(bytes))
                continue;
            if (write)
                File.WriteAllBytes(file, stamped);
            changed.Add(file);
        }

        return changed;
    }

    /// <summary>The file's bytes with "$schema" set to <paramref name="schemaPath"/>; the same bytes when it already is.</summary>
    public static byte[] Stamp(byte[] bytes, string schemaPath, string fileForErrors)
    {
        var bom = bytes.AsSpan().StartsWith(Bom) ? Bom.Length : 0;
        var json = bytes.AsSpan(bom);
        var value = Encoding.UTF8.GetBytes(JsonSerializer.Serialize(schemaPath));
        var reader = new Utf8JsonReader(json, Reading);
        int afterBrace;
        int? firstKey = null;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new InvalidDataException($"{fileForErrors}: a content file is a JSON object, and this one is not");
            afterBrace = (int)reader.BytesConsumed;
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                firstKey ??= (int)reader.TokenStartIndex;
                var isSchema = reader.ValueTextEquals(ContentStore.SchemaKey);
                reader.Read();
                var start = (int)reader.TokenStartIndex;
                if (isSchema)
                {
                    if (reader.TokenType == JsonTokenType.String && reader.ValueTextEquals(schemaPath))
                        return bytes;
                    reader.Skip();
                    return Splice(bytes, bom + start, bom + (int)reader.BytesConsumed, value);
                }

                reader.Skip();
            }
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"{fileForErrors}: not valid JSON (line {ex.LineNumber + 1}): {ex.Message.Split('.')[0]}", ex);
        }

        var key = Encoding.UTF8.GetBytes($"\"{ContentStore.SchemaKey}\": ");
        if (firstKey is not { } at)
            return Splice(bytes, bom + afterBrace, bom + afterBrace, [.. key, .. value]);

        // Between the brace and the first key: a line break and its indent, or a space.
        var gap = Encoding.UTF8.GetString(json[afterBrace..at]);
        var lineBreak = gap.LastIndexOf('\n');
        var separator = lineBreak >= 0 && string.IsNullOrWhiteSpace(gap[(lineBreak + 1)..])
            ? ",\n" + gap[(lineBreak + 1)..]
            : ", ";
        if (lineBreak >= 0 && lineBreak > 0 && gap[lineBreak - 1] == '\r')
            separator = "," + "\r\n" + gap[(lineBreak + 1)..];
        return Splice(bytes, bom + at, bom + at, [.. key, .. value, .. Encoding.UTF8.GetBytes(separator)]);
    }

    private static byte[] Splice(byte[] bytes, int from, int to, byte[] insert) =>
        [.. bytes.AsSpan(0, from), .. insert, .. bytes.AsSpan(to)];

    // Links to folders are not walked, as the content store walks its folder.
    private static readonly EnumerationOptions RealFolders = new() { AttributesToSkip = FileAttributes.ReparsePoint };

    private static void Collect(string root, string dir, List<string> files)
    {
        foreach (var file in Directory.EnumerateFiles(dir, "*.json"))
        {
            if (ContentSchema.KindOf(Path.GetRelativePath(root, file)) is not null)
                files.Add(file);
        }

        foreach (var sub in Directory.EnumerateDirectories(dir, "*", RealFolders))
            Collect(root, sub, files);
    }
}
