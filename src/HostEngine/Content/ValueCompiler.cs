/*
 * Compile chooses a reading by the field's type, and each branch either throws an error that
 * carries its place in the file or returns a delegate that yields the value. CompileFields pairs a
 * type's authored fields with such delegates, and records and lists recurse through Compile for
 * their parts. Templates, assets and settings are loaded from the ContentStore while compiling, so
 * instances share the loaded object. Ids and IdTypes are filled by the caller beforehand: a
 * reference is checked against them now and resolved later through the InstanceContext of the
 * instance being built.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using HostEngine.Core;

namespace HostEngine.Content;

/// <summary>
/// Turns a JSON value into a producer of the field's value, checking it against the field's type
/// once, when the file is read. Producers run at every instantiation, so mutable values (lists,
/// nested records) are made fresh each time and references resolve within that instantiation.
/// </summary>
internal sealed class ValueCompiler
{
    private readonly ContentStore _store;

    public ValueCompiler(ContentStore store)
    {
        _store = store;
    }

    public ContentTypes Types => _store.Types;

    /// <summary>Ids that references may name, in the file being read; null where references are not allowed.</summary>
    public HashSet<string>? Ids { get; set; }

    /// <summary>For each id, the component types it stands for (a component's own, an object's all); absent where unknown.</summary>
    public Dictionary<string, List<Type>> IdTypes { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// The order of the tests matters: special types come before the general record branch, which
    /// would otherwise take a Vector3 or any other struct and ask for a JSON object.
    /// </summary>
    public Func<InstanceContext, object?> Compile(JsonElement json, Type type, ContentSite site, ContentRangeAttribute? range = null)
    {
        var nullable = Nullable.GetUnderlyingType(type);
        if (nullable is not null)
        {
            if (json.ValueKind == JsonValueKind.Null)
                return static _ => null;
            // From here an int? is read as an int; setting the field by reflection accepts the
            // boxed int.
            type = nullable;
        }

        // Null is a valid value for a field of any reference type, lists and references included.
        // For a plain number, flag or enum it goes on to that branch and fails there.
        if (json.ValueKind == JsonValueKind.Null && !type.IsValueType)
            return static _ => null;

        if (type == typeof(string))
        {
            var s = json.ValueKind == JsonValueKind.String ? json.GetString()! : throw site.Error($"expected a string, found {Kind(json)}");
            return _ => s;
        }

        if (type == typeof(bool))
        {
            // Boxed once and handed out on each run; setting a field copies the value out of the
            // box, so instances cannot affect one another.
            object b = json.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw site.Error($"expected true or false, found {Kind(json)}"),
            };
            return _ => b;
        }

        if (IsNumber(type))
        {
            var n = ReadNumber(json, type, site, range);
            return _ => n;
        }

        if (type.IsEnum)
        {
            var e = ReadEnum(json, type, site);
            return _ => e;
        }

        if (type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(UiColor))
        {
            var v = ReadVector(json, type, site, range);
            return _ => v;
        }

        // Such a type parses its own JSON, so it must be caught before the record branch reads it
        // field by field.
        if (typeof(IContentValue).IsAssignableFrom(type))
            return CompileContentValue(json, type, site);

        if (type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type))
            return CompileReference(json, type, site);

        if (type == typeof(ObjectTemplate))
        {
            var path = json.ValueKind == JsonValueKind.String ? json.GetString()! : throw site.Error($"expected a template path, found {Kind(json)}");
            var template = _store.LoadTemplateAt(path, site);
            // The template object is captured and not its Description, so the field follows a
            // description that is replaced later.
            return _ => template;
        }

        if (_store.LoaderFor(type) is { } loader)
        {
            var path = json.ValueKind == JsonValueKind.String ? json.GetString()! : throw site.Error($"expected a {loader.Kind} file path, found {Kind(json)}");
            var asset = _store.LoadAsset(loader, path, site);
            return _ => asset;
        }

        if (typeof(SettingsAsset).IsAssignableFrom(type))
        {
            var path = json.ValueKind == JsonValueKind.String ? json.GetString()! : throw site.Error($"expected a settings path, found {Kind(json)}");
            var asset = _store.LoadSettings(path, site) ?? throw site.Error($"settings asset '{path}' does not exist");
            // A path can lead to a settings asset of another type, which would otherwise fail only
            // when the field is set.
            if (!type.IsInstanceOfType(asset))
                throw site.Error($"'{path}' is a {asset.GetType().Name}, not a {type.Name}");
            return _ => asset;
        }

        // The field's range is passed along and holds for the single items, not for their count.
        if (type.IsArray)
            return CompileList(json, type.GetElementType()!, site, asArray: true, type, range);

        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            return CompileList(json, type.GetGenericArguments()[0], site, asArray: false, type, range);

        // A class needs a public parameterless constructor, while a struct can be created without
        // one. Engine objects are kept out so that a file cannot make one inline as plain data.
        if ((type.IsClass || type.IsValueType) && !type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type)
            && (type.GetConstructor(Type.EmptyTypes) is not null || type.IsValueType)
            && !typeof(EngineObject).IsAssignableFrom(type))
            return CompileRecord(json, type, site);

        throw site.Error($"fields of type {type.Name} cannot be set from a file");
    }

    /// <summary>Sets the authored fields of <paramref name="target"/> from a JSON object of field values.</summary>
    public List<(FieldInfo Field, Func<InstanceContext, object?> Value)> CompileFields(JsonElement fields, Type type, ContentSite site)
    {
        var list = new List<(FieldInfo, Func<InstanceContext, object?>)>();
        // Undefined is what a missing property gives, so leaving the fields out and writing null
        // both mean that nothing is set.
        if (fields.ValueKind == JsonValueKind.Undefined || fields.ValueKind == JsonValueKind.Null)
            return list;
        if (fields.ValueKind != JsonValueKind.Object)
            throw site.Error($"\"fields\" must be an object, found {Kind(fields)}");
        var authored = _store.Types.AuthoredFields(type);
        // A name written twice gives two entries; CompileRecord sets them in order, so the last
        // one stands.
        foreach (var prop in fields.EnumerateObject())
        {
            var fieldSite = site.WithField(prop.Name);
            if (!authored.TryGetValue(prop.Name, out var field))
                throw fieldSite.Error($"{type.Name} has no authored field '{prop.Name}'");
            // The range comes from the field itself, so a nested record's fields have their own
            // limits and not those of the field that holds the record.
            list.Add((field, Compile(prop.Value, field.FieldType, fieldSite, _store.Types.RangeOf(field))));
        }

        return list;
    }

    private Func<InstanceContext, object?> CompileRecord(JsonElement json, Type type, ContentSite site)
    {
        if (json.ValueKind != JsonValueKind.Object)
            throw site.Error($"expected an object for {type.Name}, found {Kind(json)}");
        var fields = CompileFields(json, type, site);
        // The check needs a finished object, but references can be resolved only within an
        // instance. A record that directly sets such a field therefore goes unchecked here.
        if (typeof(IContentChecked).IsAssignableFrom(type) && fields.TrueForAll(static f => !NeedsInstance(f.Field.FieldType)))
        {
            // Fields the file leaves out keep the type's defaults in the sample, so CheckContent
            // judges the record as it will be built.
            var sample = Activator.CreateInstance(type)!;
            foreach (var (field, value) in fields)
                field.SetValue(sample, value(null!));
            // The problem names the field at fault, so the error points to that field and not to
            // the record as a whole.
            if (((IContentChecked)sample).CheckContent(_store) is { } problem)
                throw site.WithField(problem.Field).Error(problem.Problem);
        }

        return ctx =>
        {
            // Held as an object on purpose: for a struct, SetValue then changes this one box,
            // where a typed variable would be boxed anew on each call and lose the values.
            var obj = Activator.CreateInstance(type)!;
            foreach (var (field, value) in fields)
                field.SetValue(obj, value(ctx));
            return obj;
        };
    }

    private Func<InstanceContext, object?> CompileList(JsonElement json, Type element, ContentSite site, bool asArray, Type listType, ContentRangeAttribute? range)
    {
        if (json.ValueKind != JsonValueKind.Array)
            throw site.Error($"expected a list, found {Kind(json)}");
        var items = new List<Func<InstanceContext, object?>>();
        var i = 0;
        // Items are numbered from 0 in error sites, so the third entry of "waves" is reported as
        // "waves[2]".
        foreach (var item in json.EnumerateArray())
            items.Add(Compile(item, element, site with { Field = $"{site.Field}[{i++}]" }, range));
        // The container is built anew on each run, and its items are produced again with that
        // run's context.
        return ctx =>
        {
            if (asArray)
            {
                var array = Array.CreateInstance(element, items.Count);
                for (var k = 0; k < items.Count; k++)
                    array.SetValue(items[k](ctx), k);
                return array;
            }

            // List<T> implements the untyped IList, which lets items be added without knowing T
            // here.
            var list = (IList)Activator.CreateInstance(listType)!;
            foreach (var item in items)
                list.Add(item(ctx));
            return list;
        };
    }

    private Func<InstanceContext, object?> CompileContentValue(JsonElement json, Type type, ContentSite site)
    {
        // ReadContent runs again at each instantiation, when the JSON document may already be
        // disposed; a clone does not depend on it.
        var copy = json.Clone();
        var types = _store.Types;
        Func<object> make = () =>
        {
            var value = (IContentValue)Activator.CreateInstance(type)!;
            value.ReadContent(copy, types);
            return value;
        };
        try
        {
            // A trial run whose result is dropped, so that malformed content fails while the file
            // is read. Only a FormatException is turned into a content error; other exceptions
            // pass through.
            make();
        }
        catch (FormatException ex)
        {
            throw site.Error(ex.Message);
        }

        return _ => make();
    }

    private Func<InstanceContext, object?> CompileReference(JsonElement json, Type type, ContentSite site)
    {
        // The kind is tested first because TryGetProperty throws on anything but an object.
        if (json.ValueKind != JsonValueKind.Object || !json.TryGetProperty("ref", out var refEl) || refEl.ValueKind != JsonValueKind.String)
            throw site.Error($"expected a reference {{\"ref\": \"id\"}} to a {type.Name}, found {Kind(json)}");
        var id = refEl.GetString()!;
        // Null and empty differ: null means references have no place here, while an empty set
        // leads to the unknown id error below.
        if (Ids is null)
            throw site.Error($"references to scene objects are not allowed here ('{id}')");
        if (!Ids.Contains(id))
            throw site.Error($"no object or component with id '{id}' in this file");
        // One offered type that fits is enough, and a derived type fits a field of its base type.
        // An id without a type list passes and is checked when it is resolved.
        if (typeof(Component).IsAssignableFrom(type) && IdTypes.TryGetValue(id, out var offered) && !offered.Exists(type.IsAssignableFrom))
        {
            throw site.Error(offered.Count == 1
                ? $"'{id}' is a {offered[0].Name}, not a {type.Name}"
                : $"the object '{id}' has no {type.Name}");
        }
        // Runs during instantiation, so the context must already hold the parts a reference may
        // name. Component ids are tried before object ids.
        return ctx =>
        {
            if (ctx.Components.TryGetValue(id, out var comp))
            {
                // A component's id also serves a field that wants an object or a transform,
                // through the component's owner.
                if (type == typeof(SceneObject))
                    return comp.SceneObject;
                if (type == typeof(Transform))
                    return comp.Transform;
                if (type.IsInstanceOfType(comp))
                    return comp;
                // Reached for ids whose types were unknown at compile time, such as those missing
                // from IdTypes.
                throw site.Error($"component '{id}' is a {comp.GetType().Name}, not a {type.Name}");
            }

            // The indexer throws on a missing key, so an id that passed the check above must have
            // been entered in this context.
            var obj = ctx.Objects[id];
            if (type == typeof(SceneObject))
                return obj;
            if (type == typeof(Transform))
                return obj.Transform;
            // An object's id stands for a component of the wanted type on it, looked up in the
            // built object.
            return obj.GetComponent(type) ?? throw site.Error($"object '{id}' has no {type.Name}");
        };
    }

    // Values a field reads only when it is built into a scene: a sample cannot be made from them early.
    private static bool NeedsInstance(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Component).IsAssignableFrom(t);

    /// <summary>A finite number within the field's range (or the general bound), else a content error.</summary>
    internal static double CheckedReal(JsonElement json, ContentSite site, ContentRangeAttribute? range, double min = -ContentLimits.Magnitude, double max = ContentLimits.Magnitude)
    {
        // TryGetDouble throws on a value that is not a number, so the kind is tested first.
        if (json.ValueKind != JsonValueKind.Number)
            throw site.Error($"expected a number, found {Kind(json)}");
        // A literal such as 1e999 can be read as infinity instead of failing, hence the second
        // test.
        if (!json.TryGetDouble(out var d) || !double.IsFinite(d))
            throw site.Error($"{json.GetRawText()} is not a finite number");
        // A field's own range replaces the general bound entirely, so it can be wider as well as
        // narrower.
        if (range is not null)
            (min, max) = (range.Min, range.Max);
        // Both ends are allowed: with a range of 0 to 1, the values 0 and 1 pass and 1.01 fails.
        if (d < min || d > max)
            throw site.Error($"{json.GetRawText()} is outside the range {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}");
        return d;
    }

    private static object ReadNumber(JsonElement json, Type type, ContentSite site, ContentRangeAttribute? range)
    {
        if (json.ValueKind != JsonValueKind.Number)
            throw site.Error($"expected a number, found {Kind(json)}");
        if (type == typeof(float))
            return (float)CheckedReal(json, site, range);
        if (type == typeof(double))
            return CheckedReal(json, site, range);
        // Only the check matters here; the result is dropped and the number read again below as an
        // integer, since a double cannot hold every long exactly. Without a range, the integer
        // type's own limits are the only bound.
        if (range is not null)
            CheckedReal(json, site, range);
        try
        {
            // The box must hold the field's exact type, because reflection does not narrow a boxed
            // long to an int. A fraction or an overflow, such as 2.5 for an int or 300 for a byte,
            // throws the FormatException caught below.
            if (type == typeof(int))
                return json.GetInt32();
            if (type == typeof(long))
                return json.GetInt64();
            if (type == typeof(uint))
                return json.GetUInt32();
            if (type == typeof(short))
                return json.GetInt16();
            if (type == typeof(byte))
                return json.GetByte();
        }
        catch (FormatException)
        {
            throw site.Error($"{json.GetRawText()} is not a valid {type.Name}");
        }

        // Guards against a type added to IsNumber but not to the chain above.
        throw site.Error($"numbers of type {type.Name} are not supported");
    }

    private static object ReadEnum(JsonElement json, Type type, ContentSite site)
    {
        // A whole number is converted as it stands, with no test that a member has that value.
        if (json.ValueKind == JsonValueKind.Number && json.TryGetInt64(out var n))
            return Enum.ToObject(type, n);
        // TryParse also accepts digits and comma-separated names, so IsDefined then demands that
        // the result equal a declared member. Names must match in case.
        if (json.ValueKind == JsonValueKind.String && Enum.TryParse(type, json.GetString(), ignoreCase: false, out var e) && Enum.IsDefined(type, e!))
            return e!;
        throw site.Error($"{json.GetRawText()} is not a member of {type.Name}");
    }

    private static object ReadVector(JsonElement json, Type type, ContentSite site, ContentRangeAttribute? range)
    {
        if (type == typeof(UiColor) && json.ValueKind == JsonValueKind.String)
            return ParseHexColor(json.GetString()!, site);
        if (json.ValueKind != JsonValueKind.Array)
            throw site.Error($"expected a list of numbers, found {Kind(json)}");
        var values = new List<float>();
        foreach (var item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
                throw site.Error($"expected numbers, found {Kind(item)}");
            // The range applies to the separate numbers, including a colour's channels and a
            // quaternion's parts.
            values.Add((float)CheckedReal(item, site, range));
        }

        // Reads 0 past the end, though Need has by then thrown for a wrong count.
        float At(int i) => i < values.Count ? values[i] : 0f;
        if (type == typeof(Vector2))
            return Need(values, 2, 2, site) ? new Vector2(At(0), At(1)) : default;
        if (type == typeof(Vector3))
            return Need(values, 3, 3, site) ? new Vector3(At(0), At(1), At(2)) : default;
        if (type == typeof(Vector4))
            return Need(values, 4, 4, site) ? new Vector4(At(0), At(1), At(2), At(3)) : default;
        // Three numbers give an opaque colour, with alpha 1; a fourth sets the alpha.
        if (type == typeof(UiColor))
            return Need(values, 3, 4, site) ? new UiColor(At(0), At(1), At(2), values.Count == 4 ? At(3) : 1f) : default;
        // The count decides the meaning: three numbers are angles in degrees, four are a
        // quaternion's x, y, z and w.
        Need(values, 3, 4, site);
        // This is a length under about 0.000001, where normalizing would divide by almost nothing.
        // Any longer input is scaled to length 1, so [0, 0, 0, 2] becomes the identity.
        if (values.Count == 4 && new Quaternion(At(0), At(1), At(2), At(3)).LengthSquared() < 1e-12f)
            throw site.Error("a rotation of four numbers needs a length above 0");
        return values.Count == 3 ? EulerDegrees(new Vector3(At(0), At(1), At(2))) : Quaternion.Normalize(new Quaternion(At(0), At(1), At(2), At(3)));
    }

    /// <summary>Pitch about x, yaw about y, roll about z, in degrees; applied roll, then pitch, then yaw.</summary>
    public static Quaternion EulerDegrees(Vector3 degrees)
    {
        // The library call takes radians and wants yaw first, so Y is passed before X. The angles
        // (0, 90, 0) give a quarter turn about y, roughly (0, 0.707, 0, 0.707).
        const float k = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * k, degrees.X * k, degrees.Z * k);
    }

    /// <summary>
    /// Returns true or throws, so the default branch of the conditionals that call it is not
    /// reached.
    /// </summary>
    private static bool Need(List<float> values, int min, int max, ContentSite site)
    {
        if (values.Count < min || values.Count > max)
            throw site.Error(min == max ? $"expected {min} numbers, found {values.Count}" : $"expected {min} to {max} numbers, found {values.Count}");
        return true;
    }

    private static UiColor ParseHexColor(string text, ContentSite site)
    {
        var hex = text.StartsWith('#') ? text[1..] : text;
        if ((hex.Length == 6 || hex.Length == 8) && uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
        {
            // Six digits are shifted up to make room for full alpha: FF8000 becomes FF8000FF.
            if (hex.Length == 6)
                v = (v << 8) | 0xFF;
            // Channels are taken from the top byte down and scaled to 0 to 1, so FF8000FF gives 1,
            // about 0.502, 0 and 1.
            return new UiColor(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        }

        throw site.Error($"'{text}' is not a colour (#RRGGBB or #RRGGBBAA)");
    }

    /// <summary>
    /// A number type missing from this list, such as ushort, would go on to the record branch and
    /// be refused for not being an object.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(float) || t == typeof(double) || t == typeof(int) || t == typeof(long) || t == typeof(uint) || t == typeof(short) || t == typeof(byte);

    /// <summary>
    /// Words the found value for error messages; a missing value, whose kind is Undefined, reads as
    /// "nothing".
    /// </summary>
    internal static string Kind(JsonElement json) => json.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the string \"{json.GetString()}\"",
        JsonValueKind.Number => $"the number {json.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => json.GetRawText(),
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
