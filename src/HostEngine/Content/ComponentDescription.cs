using System.Reflection;

namespace HostEngine.Content;

/// <summary>One component of an object in a content file: its type, its id and the values its fields are set to.</summary>
internal sealed class ComponentDescription
{
    public ComponentDescription(Type type)
    {
        Type = type;
    }

    public Type Type { get; }

    public string? Id;
    public bool Enabled = true;
    public List<(FieldInfo Field, Func<InstanceContext, object?> Value)> Fields = new();

    public ComponentDescription Copy() => new(Type) { Id = Id, Enabled = Enabled, Fields = new(Fields) };

    /// <summary>Sets a field anew: one the component already sets keeps its place, so fields are still set in the file's order.</summary>
    public void Override(FieldInfo field, Func<InstanceContext, object?> value)
    {
        var at = Fields.FindIndex(f => f.Field == field);
        if (at >= 0)
            Fields[at] = (field, value);
        else
            Fields.Add((field, value));
    }
}
