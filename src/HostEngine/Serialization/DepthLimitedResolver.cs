using MessagePack;
using MessagePack.Formatters;

namespace HostEngine.Serialization;

/// <summary>
/// Hands out the inner resolver's formatters, wrapping those of classes so that writing counts how
/// deep it has gone and stops past a limit. MessagePack writes a graph that refers back to itself
/// without end, until the stack overflows and takes the process with it; this turns that into an
/// error the caller can catch. One instance serves one write: it keeps that write's depth.
/// </summary>
internal sealed class DepthLimitedResolver : IFormatterResolver
{
    private readonly IFormatterResolver inner;
    private readonly Dictionary<Type, object?> formatters = new();
    private int depth;

    public DepthLimitedResolver(IFormatterResolver inner, int maxDepth)
    {
        this.inner = inner;
        MaxDepth = maxDepth;
    }

    public int MaxDepth { get; }

    /// <summary>The write went past <see cref="MaxDepth"/> and was stopped.</summary>
    public bool Exceeded { get; private set; }

    public IMessagePackFormatter<T>? GetFormatter<T>()
    {
        if (!formatters.TryGetValue(typeof(T), out var formatter))
        {
            var found = inner.GetFormatter<T>();
            formatter = found is not null && CountsAsLevel(typeof(T)) ? new Counted<T>(found, this) : found;
            formatters[typeof(T)] = formatter;
        }

        return (IMessagePackFormatter<T>?)formatter;
    }

    // Only classes can lead back to an object already being written. A string is a leaf; an
    // object-typed field is passed on to the formatter of the value's own class, which counts.
    private static bool CountsAsLevel(Type type) =>
        type.IsClass && type != typeof(string) && type != typeof(object) && type != typeof(byte[]);

    private sealed class Counted<T> : IMessagePackFormatter<T>
    {
        private readonly IMessagePackFormatter<T> formatter;
        private readonly DepthLimitedResolver owner;

        public Counted(IMessagePackFormatter<T> formatter, DepthLimitedResolver owner)
        {
            this.formatter = formatter;
            this.owner = owner;
        }

        public void Serialize(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options)
        {
            if (value is null)
            {
                formatter.Serialize(ref writer, value, options);
                return;
            }

            if (owner.depth >= owner.MaxDepth)
            {
                owner.Exceeded = true;
                throw new InsufficientExecutionStackException($"the object graph nests deeper than {owner.MaxDepth} levels");
            }

            owner.depth++;
            try
            {
                formatter.Serialize(ref writer, value, options);
            }
            finally
            {
                owner.depth--;
            }
        }

        public T Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options) =>
            formatter.Deserialize(ref reader, options);
    }
}
