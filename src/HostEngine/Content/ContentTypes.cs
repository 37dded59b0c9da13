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

    // Every class a file may name, by full name and by bare name, made in one walk over the
    // registered assemblies the first time a name is looked up after they changed, rather than
    // a walk over all their types for every name.
    private Dictionary<string, Type>? _byFullName;
    private Dictionary<string, (Type First, bool Ambiguous)>? _byBareName;
    private readonly Dictionary<Assembly, Type[]> _types = new();
    private readonly Dictionary<FieldInfo, ContentRangeAttribute?> _ranges = new();
    private readonly Dictionary<(Type, Type), object[]> _classAttributes = new();

    internal ContentTypes()
    {
        Register(typeof(ContentTypes).Assembly);
    }

    public void Register(Assembly assembly)
    {
        if (_assemblies.Contains(assembly))
            return;
        _assemblies.Add(assembly);
        lock (_byName)
        {
            _byName.Clear();
            _byFullName = null;
            _byBareName = null;
        }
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
            if (_byFullName is null || _byBareName is null)
                BuildIndex();
            // A full name wins wherever it stands; a bare name only when one class has it.
            Type? found;
            if (_byFullName!.TryGetValue(name, out var full))
                found = full;
            else
                found = _byBareName!.TryGetValue(name, out var bare) && !bare.Ambiguous ? bare.First : null;
            _byName[name] = found;
            return found;
        }
    }

    // Under the lock of _byName.
    private void BuildIndex()
    {
        var byFull = new Dictionary<string, Type>(StringComparer.Ordinal);
        var byBare = new Dictionary<string, (Type First, bool Ambiguous)>(StringComparer.Ordinal);
        foreach (var asm in _assemblies)
        {
            foreach (var t in TypesOf(asm))
            {
                if (!t.IsClass || t.IsNested && !t.IsNestedPublic)
                    continue;
                if (t.FullName is { } fullName)
                    byFull.TryAdd(fullName, t);
                if (t.IsGenericTypeDefinition)
                    continue;
                byBare[t.Name] = byBare.TryGetValue(t.Name, out var seen) ? (seen.First, seen.Ambiguous || seen.First != t) : (t, false);
            }
        }

        _byFullName = byFull;
        _byBareName = byBare;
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
            foreach (var t in TypesOf(asm))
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

    /// <summary>The range a field's values must keep to, if it has one; asked of the field once.</summary>
    internal ContentRangeAttribute? RangeOf(FieldInfo field)
    {
        lock (_ranges)
        {
            if (!_ranges.TryGetValue(field, out var range))
                _ranges[field] = range = field.GetCustomAttribute<ContentRangeAttribute>();
            return range;
        }
    }

    /// <summary>A class's attributes of one kind, inherited ones included; asked of the class once. Not to be changed.</summary>
    internal object[] AttributesOf(Type type, Type attribute)
    {
        lock (_classAttributes)
        {
            if (!_classAttributes.TryGetValue((type, attribute), out var found))
                _classAttributes[(type, attribute)] = found = type.GetCustomAttributes(attribute, inherit: true);
            return found;
        }
    }

    /// <summary>An assembly's types, asked of it once.</summary>
    private Type[] TypesOf(Assembly asm)
    {
        lock (_types)
        {
            if (!_types.TryGetValue(asm, out var types))
                _types[asm] = types = SafeTypes(asm);
            return types;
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
