using System.Buffers;
using System.Runtime.Serialization;
using MessagePack;
using MessagePack.Resolvers;

namespace HostEngine.Serialization;

/// <summary>
/// Writes an object as one MessagePack record: a header that names the format and the object's
/// full type name, then the object as maps of named fields. Reading checks the header against the
/// expected type before it reads the object, and only ever builds the expected type and the types
/// of its declared fields: a file cannot choose what is created. Reading stops at the end of the
/// record, so bytes after it (the tail of a longer, older save) are ignored. Writing refuses what
/// reading would not take back (a graph that refers back to itself, one nested deeper than the
/// reader goes), so a record that was written always reads.
/// </summary>
public static class BinaryObjectSerializer
{
    private const string FormatTag = "HostEngine.Record";
    private const int FormatVersion = 1;
    private const int HeaderItems = 4;

    private static readonly MessagePackSerializerOptions Options = MessagePackSerializerOptions.Standard
        .WithResolver(ContractlessStandardResolver.Instance)
        .WithSecurity(MessagePackSecurity.UntrustedData);

    /// <summary>How deep a stored object graph may nest: every object and every collection on the way down is a level.</summary>
    public static int MaxDepth => Options.Security.MaximumObjectGraphDepth;

    /// <summary>The name a record of <paramref name="type"/> carries in its header.</summary>
    public static string TypeNameOf(Type type) => type.FullName ?? type.Name;

    /// <summary>The whole record in memory; nothing reaches a stream unless it was built in full.</summary>
    /// <remarks>
    /// A graph that refers back to itself or nests deeper than <see cref="MaxDepth"/> raises
    /// <see cref="SerializationException"/>, as does any graph whose record would not read back.
    /// </remarks>
    public static byte[] Serialize<T>(T value)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(value);
        var name = TypeNameOf(typeof(T));
        var buffer = new ArrayBufferWriter<byte>();
        var writer = new MessagePackWriter(buffer);
        writer.WriteArrayHeader(HeaderItems);
        writer.Write(FormatTag);
        writer.Write(FormatVersion);
        writer.Write(name);
        var guard = new DepthLimitedResolver(Options.Resolver, MaxDepth);
        try
        {
            MessagePackSerializer.Serialize(ref writer, value, Options.WithResolver(guard));
        }
        catch (MessagePackSerializationException ex) when (guard.Exceeded)
        {
            throw new SerializationException($"the object graph of {name} refers back to itself or nests deeper than {MaxDepth} levels", ex);
        }

        writer.Flush();
        var record = buffer.WrittenSpan.ToArray();

        // The guard counts classes only; the reader also counts structs and collections, so a graph
        // near the limit can still be too deep for it. A record it would refuse is not handed out.
        try
        {
            Deserialize<T>(record);
        }
        catch (SerializationException ex)
        {
            throw new SerializationException($"the object graph of {name} would not read back once written: {ex.Message}", ex);
        }

        return record;
    }

    /// <summary>Writes the record at the stream's position; what lay beyond its end stays.</summary>
    public static void Serialize<T>(Stream stream, T value)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Write(Serialize(value));
        stream.Flush();
    }

    /// <summary>
    /// The object of the first record in <paramref name="data"/>. A record of another type, of
    /// another format or a damaged one raises <see cref="SerializationException"/>.
    /// </summary>
    public static T Deserialize<T>(ReadOnlyMemory<byte> data)
        where T : class
    {
        var expected = TypeNameOf(typeof(T));
        try
        {
            var reader = new MessagePackReader(data);
            if (reader.NextMessagePackType != MessagePackType.Array || reader.ReadArrayHeader() != HeaderItems)
                throw new SerializationException("not a saved record");
            if (reader.NextMessagePackType != MessagePackType.String || reader.ReadString() != FormatTag)
                throw new SerializationException("not a saved record");
            if (reader.NextMessagePackType != MessagePackType.Integer || reader.ReadInt32() != FormatVersion)
                throw new SerializationException("a record of an unknown format version");
            var stored = reader.NextMessagePackType == MessagePackType.String ? reader.ReadString() : null;
            if (stored != expected)
                throw new SerializationException($"the record holds a {stored ?? "(no type)"}, not a {expected}");
            return MessagePackSerializer.Deserialize<T>(ref reader, Options)
                ?? throw new SerializationException($"the record holds no {expected}");
        }
        catch (MessagePackSerializationException ex)
        {
            throw new SerializationException($"the record of {expected} is damaged: {ex.Message}", ex);
        }
        catch (EndOfStreamException ex)
        {
            throw new SerializationException($"the record of {expected} is cut short", ex);
        }
    }

    /// <summary>Reads the rest of <paramref name="stream"/> and deserialises its first record.</summary>
    public static T Deserialize<T>(Stream stream)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var memory = new MemoryStream();
        stream.CopyTo(memory);
        return Deserialize<T>(memory.GetBuffer().AsMemory(0, (int)memory.Length));
    }
}
