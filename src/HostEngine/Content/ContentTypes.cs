using System.Reflection;

namespace HostEngine.Content;

/// <summary>
/// The types content files may name: components and settings assets of the registered
/// assemblies (the engine's own and those the game registers), and the fields they may set.
/// </summary>
public sealed class ContentTypes
{
    private readonly List<Assembly> _assemblies = new();
    private readonly Dictionary<string, Type?> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, Dictionary<string, FieldInfo>> _fields = new();

    internal ContentTypes()
    {
        Register(typeof(ContentTypes).Assembly);
    }

    public void Register(Assembly assembly)
    {
        if (_assemblies.Contains(assembly))
            return;
        _assemblies.Add(assembly);
        _byName.Clear();
    }

    /// <summary>
    /// A concrete class of the registered assemblies that derives from <paramref name="baseType"/>,
    /// found by its full name or, when that is unique, by its bare name; null when there is none.
    /// </summary>
    public Type? Find(string name, Type baseType)
    {
        var type = FindAny(name);
        return type is not null && baseType.IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition
            ? type
            : null;
    }

    /// <summary>Any class of the registered assemblies by full or unique bare name, abstract ones included.</summary>
    public Type? FindAny(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
            return null;
        lock (_byName)
        {
            if (_byName.TryGetValue(name, out var cached))
                return cached;
            Type? found = null;
            var ambiguous = false;
            foreach (var asm in _assemblies)
            {
                foreach (var t in SafeTypes(asm))
                {
                    if (!t.IsClass || t.IsNested && !t.IsNestedPublic)
                        continue;
                    if (t.FullName == name)
                    {
                        found = t;
                        ambiguous = false;
                        goto done;
                    }

                    if (t.Name == name && !t.IsGenericTypeDefinition)
                    {
                        ambiguous = found is not null && found != t;
                        found ??= t;
                    }
                }
            }

        done:
            if (ambiguous)
                found = null;
            _byName[name] = found;
            return found;
        }
    }

    /// <summary>The names a file may give a class by: its full name, and its bare name where that is unique; sorted.</summary>
    public List<string> NamesOf(Type type)
    {
        var names = new List<string>();
        foreach (var name in (string?[])[type.FullName, type.Name])
        {
            if (name is not null && !names.Contains(name) && FindAny(name) == type)
                names.Add(name);
        }

        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>
    /// Every concrete class of the registered assemblies deriving from <paramref name="baseType"/>
    /// (and the abstract ones too, with <paramref name="abstractToo"/>), in assembly order.
    /// </summary>
    public List<Type> AllDerivedFrom(Type baseType, bool abstractToo = false)
    {
        var list = new List<Type>();
        foreach (var asm in _assemblies)
        {
            foreach (var t in SafeTypes(asm))
            {
                if (t.IsClass && (abstractToo || !t.IsAbstract) && !t.IsGenericTypeDefinition && baseType.IsAssignableFrom(t))
                    list.Add(t);
            }
        }

        return list;
    }

    /// <summary>The fields a file may set: public instance fields, and others marked authored, base classes included.</summary>
    public IReadOnlyDictionary<string, FieldInfo> AuthoredFields(Type type)
    {
        lock (_fields)
        {
            if (_fields.TryGetValue(type, out var map))
                return map;
            map = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotAuthoredAttribute)))
                        continue;
                    var mark = f.GetCustomAttribute<AuthoredAttribute>();
                    var authored = f.IsPublic || mark is not null;
                    var name = mark?.Name ?? f.Name;
                    if (authored && !map.ContainsKey(name))
                        map[name] = f;
                }
            }

            _fields[type] = map;
            return map;
        }
    }

    private static Type[] SafeTypes(Assembly asm)
    {
        try
        {
            return asm.GetTypes();
        }
        catch (ReflectionTypeLoadException ex)
        {
            return ex.Types.Where(t => t is not null).ToArray()!;
        }
    }
}
