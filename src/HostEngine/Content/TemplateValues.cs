using HostEngine.Core;

namespace HostEngine.Content;

/// <summary>
/// Reads what a template authors on its root without building it: for something that must know a
/// template's numbers before (or without) making an instance, such as a path worked out ahead.
/// </summary>
public static class TemplateValues
{
    /// <summary>
    /// Copies the plain values (numbers, flags, vectors, colours: every field of a value type) that
    /// the template's root sets on its first component of <paramref name="target"/>'s type onto
    /// <paramref name="target"/>, an instance made for the purpose and attached to nothing. Fields
    /// that name other objects are left alone. Returns false when the root has no such component.
    /// </summary>
    public static bool ApplyTo(ObjectTemplate template, Component target)
    {
        ArgumentNullException.ThrowIfNull(template);
        ArgumentNullException.ThrowIfNull(target);
        return Apply((ObjectDescription)template.Description, target, depth: 0);
    }

    private static bool Apply(ObjectDescription root, Component target, int depth)
    {
        // A root that is an instance of another template starts from that template's values.
        var found = depth < 64 && root.Template is { } basis && Apply((ObjectDescription)basis.Description, target, depth + 1);
        foreach (var cd in root.Components)
        {
            if (cd.Type != target.GetType())
                continue;
            var context = new InstanceContext();
            foreach (var (field, value) in cd.Fields)
            {
                if (field.FieldType.IsValueType)
                    field.SetValue(target, value(context));
            }

            return true;
        }

        return found;
    }
}
