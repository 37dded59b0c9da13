namespace Orrery.Miscellaneous;

/// <summary>Type names as framework messages show them: namespace and class joined by dots, or the bare class name.</summary>
public static class TypeNames
{
    public static string Full(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsNested)
            return type.FullName ?? type.Name;
        return string.IsNullOrEmpty(type.Namespace) ? type.Name : type.Namespace + "." + type.Name;
    }
}
