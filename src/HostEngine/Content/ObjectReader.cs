/*
 * Turns the JSON objects of a scene or template file into checked ObjectDescription trees, from
 * which the objects are built later. ReadAll takes a scene's list of roots, ReadOne a template's
 * single root. Both first let CollectIds walk the JSON to fill the id tables of the ValueCompiler
 * they share, then let Read build the descriptions, then test what components need of each other.
 * The ids must come first because a field compiled in Read may refer to an object further down the
 * file. An object with "template" becomes an instance, and a template root with "base" becomes a
 * changed copy of its base's tree. The first problem found ends the reading with an exception.
 */
using System.Numerics;
using System.Text.Json;
using HostEngine.Core;

namespace HostEngine.Content;

/// <summary>Reads the object format of scene and template files.</summary>
internal sealed class ObjectReader
{
    /// <summary>
    /// Any other key is an error, so a misspelt one is reported instead of silently ignored. The
    /// key "comment" is accepted here and its value is not read.
    /// </summary>
    private static readonly HashSet<string> ObjectKeys = new(StringComparer.Ordinal)
    {
        "name", "id", "active", "position", "rotation", "scale", "components", "children", "template", "overrides", "comment",
    };

    /// <summary>What only the root of a template file may hold: the template it is a variant of.</summary>
    public const string BaseKey = "base";

    private static readonly HashSet<string> ComponentKeys = new(StringComparer.Ordinal) { "type", "id", "enabled", "fields", "comment" };

    /// <summary>
    /// A position is no component field that could carry its own range attribute, so ReadPlacement
    /// hands this one to Compile.
    /// </summary>
    private static readonly ContentRangeAttribute WorldRange = new(-ContentLimits.WorldExtent, ContentLimits.WorldExtent);

    // A zero or mirrored scale leaves a shape no volume or a negative one, which the physics cannot build.
    private static readonly ContentRangeAttribute ScaleRange = new(ContentLimits.MinSize, ContentLimits.MaxSize);

    private readonly ContentStore _store;
    /// <summary>
    /// Holds the file's Ids and IdTypes as well as compiling values. Both must be filled before a
    /// component's fields are compiled.
    /// </summary>
    private readonly ValueCompiler _values;
    private readonly string _file;

    public ObjectReader(ContentStore store, string file)
    {
        _store = store;
        _file = file;
        _values = new ValueCompiler(store);
    }

    /// <summary>
    /// Reads the roots of a scene; an empty list gives an empty result. Roots are read without
    /// fileRoot, so "base" on one of them is an unknown key.
    /// </summary>
    public List<ObjectDescription> ReadAll(JsonElement objects)
    {
        if (objects.ValueKind != JsonValueKind.Array)
            throw new ContentException(_file, null, "objects", $"expected a list of objects, found {ValueCompiler.Kind(objects)}");
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var o in objects.EnumerateArray())
            CollectIds(o, ids);
        // Set between the two passes: the ids are complete now, and the first field has yet to be
        // compiled.
        _values.Ids = ids;
        var list = new List<ObjectDescription>();
        foreach (var o in objects.EnumerateArray())
            list.Add(Read(o));
        // Runs on finished descriptions, so the order of components within an object does not
        // matter.
        foreach (var o in list)
            CheckNeighbours(o);
        CheckScene(list);
        return list;
    }

    /// <summary>
    /// Reads the root of a template file. What components need in their scene is not checked, since
    /// one template does not show what else a scene will hold. For a variant the neighbour check
    /// sees the base's parts together with the added ones, so an added component may rely on one
    /// from the base.
    /// </summary>
    public ObjectDescription ReadOne(JsonElement obj)
    {
        var ids = new HashSet<string>(StringComparer.Ordinal);
        CollectIds(obj, ids);
        _values.Ids = ids;
        var read = Read(obj, fileRoot: true);
        CheckNeighbours(read);
        return read;
    }

    /// <summary>Every component that needs another on its object finds it there.</summary>
    private void CheckNeighbours(ObjectDescription d)
    {
        // Read leaves the lists of a template instance empty, so this walk does not enter the
        // template's parts.
        foreach (var c in d.Components)
        {
            foreach (var need in _store.Types.AttributesOf(c.Type, typeof(RequireComponentAttribute)))
            {
                var type = ((RequireComponentAttribute)need).Type;
                // A component of a derived type, or one that implements the needed interface,
                // meets the need too.
                if (!d.Components.Exists(other => type.IsAssignableFrom(other.Type)))
                    throw new ContentException(_file, $"{Label(d)}/{c.Type.Name}", "type", $"a {c.Type.Name} needs a {type.Name} on the same object");
            }
        }

        foreach (var child in d.Children)
            CheckNeighbours(child);
    }

    /// <summary>Every component that needs others in its scene finds them somewhere in the file.</summary>
    private void CheckScene(List<ObjectDescription> roots)
    {
        // Types are gathered from all roots before any need is tested, so a component in the first
        // root may be served by one in the last.
        var present = new HashSet<Type>();
        foreach (var r in roots)
            CollectTypes(r, present);
        foreach (var r in roots)
            CheckSceneNeeds(r, present);
    }

    private void CheckSceneNeeds(ObjectDescription d, HashSet<Type> present)
    {
        foreach (var c in d.Components)
        {
            // The pattern matches a list of exactly one attribute; a component without the
            // attribute has no needs and is passed over.
            if (_store.Types.AttributesOf(c.Type, typeof(RequireInSceneAttribute)) is not [RequireInSceneAttribute needs])
                continue;
            foreach (var type in needs.Types)
            {
                var found = false;
                foreach (var p in present)
                    found |= type.IsAssignableFrom(p);
                if (!found)
                    throw new ContentException(_file, $"{Label(d)}/{c.Type.Name}", "type", $"a {c.Type.Name} needs a {type.Name} in the same scene");
            }
        }

        foreach (var child in d.Children)
            CheckSceneNeeds(child, present);
    }

    private void CollectTypes(ObjectDescription d, HashSet<Type> present)
    {
        // An instance lists no components itself, so its types come from the template, or from the
        // changed copy if it has overrides. Templates nested inside are followed the same way,
        // which lets a component inside a template meet a need of the scene.
        if (d.Template is not null)
            CollectTypes(d.Variant ?? _store.DescriptionOf(d.Template), present);
        foreach (var c in d.Components)
            present.Add(c.Type);
        foreach (var child in d.Children)
            CollectTypes(child, present);
    }

    private static string Label(ObjectDescription d) => d.Name.Length > 0 ? d.Name : "(unnamed)";

    /// <summary>
    /// First pass over the raw JSON. It rejects entries that are not objects and bad or repeated
    /// ids; other malformed parts are skipped here, because Read meets them again and reports them
    /// with their field.
    /// </summary>
    private void CollectIds(JsonElement obj, HashSet<string> ids)
    {
        if (obj.ValueKind != JsonValueKind.Object)
            throw new ContentException(_file, null, null, $"expected an object, found {ValueCompiler.Kind(obj)}");
        // A name of the wrong kind counts as none here, as it only labels id errors; Read rejects
        // it later.
        var name = obj.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
        var objectId = AddId(obj, ids, name);

        // What each id offers to references, when the file itself says so (a template instance's parts are its own).
        var offered = obj.TryGetProperty("template", out _) ? null : new List<Type>();
        if (obj.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
        {
            foreach (var c in comps.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Object)
                    continue;
                if (CollectComponentId(c, ids, name) is not { } type)
                {
                    // One component of unknown type makes the list incomplete, so it is dropped
                    // for good. The loop still goes on, to collect the ids of the remaining
                    // components.
                    offered = null;
                    continue;
                }

                offered?.Add(type);
            }
        }

        // An object "door" with components A and B gets IdTypes["door"] = [A, B]. If it is a
        // template instance, or B's type is not found, it gets no entry, though its id is still in
        // Ids. An object without components gets an empty list.
        if (objectId is not null && offered is not null)
            _values.IdTypes[objectId] = offered;

        if (obj.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
        {
            foreach (var child in children.EnumerateArray())
                CollectIds(child, ids);
        }

        // What a variant adds to its base's parts has ids of this file as well.
        if (obj.TryGetProperty(BaseKey, out _) && obj.TryGetProperty("overrides", out var overrides))
            TemplateOverrides.CollectAdded(overrides, c => CollectComponentId(c, ids, null), child => CollectIds(child, ids));
    }

    /// <summary>A component's id, if it has one, with the type it stands for; the component's type, or null where unknown.</summary>
    private Type? CollectComponentId(JsonElement c, HashSet<string> ids, string? objectName)
    {
        if (c.ValueKind != JsonValueKind.Object)
            return null;
        var componentId = AddId(c, ids, objectName);
        var type = c.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? _store.Types.Find(t.GetString()!, typeof(Component)) : null;
        // The component's id stands for that one component, so its list has a single type.
        if (type is not null && componentId is not null)
            _values.IdTypes[componentId] = [type];
        return type;
    }

    /// <summary>
    /// Returns the element's id, or null if it has none, which is allowed. Objects and components
    /// share one set: an object "lamp" and a component "lamp" in the same file clash.
    /// </summary>
    private string? AddId(JsonElement el, HashSet<string> ids, string? objectName)
    {
        if (!el.TryGetProperty("id", out var id))
            return null;
        if (id.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(id.GetString()))
            throw new ContentException(_file, objectName, "id", "an id must be a non-empty string");
        if (!ids.Add(id.GetString()!))
            throw new ContentException(_file, objectName, "id", $"the id '{id.GetString()}' is used twice");
        return id.GetString();
    }

    /// <summary>
    /// Second pass, for an object and, through AddChildren, everything below it. CollectIds must
    /// have walked the same JSON before. Children are read without fileRoot, so "base" and the
    /// schema key are accepted at the root of a template file and nowhere deeper.
    /// </summary>
    private ObjectDescription Read(JsonElement obj, bool fileRoot = false)
    {
        var d = new ObjectDescription();
        if (obj.TryGetProperty("name", out var name))
        {
            if (name.ValueKind != JsonValueKind.String)
                throw new ContentException(_file, null, "name", "a name must be a string");
            d.Name = name.GetString()!;
        }

        var label = d.Name.Length > 0 ? d.Name : "(unnamed)";
        var site = new ContentSite(_file, label, null);
        foreach (var prop in obj.EnumerateObject())
        {
            if (!ObjectKeys.Contains(prop.Name) && !(fileRoot && prop.Name is ContentStore.SchemaKey or BaseKey))
                throw site.WithField(prop.Name).Error($"unknown key '{prop.Name}' (objects have {string.Join(", ", ObjectKeys)})");
        }

        // CollectIds has already made sure that this is a non-empty string.
        if (obj.TryGetProperty("id", out var id))
            d.Id = id.GetString();
        // Comes before the branches below because a variant, an instance and a plain object can
        // all have a placement of their own.
        ReadPlacement(obj, d, site);

        if (obj.TryGetProperty(BaseKey, out var baseEl))
            return ReadVariant(obj, d, baseEl, site);

        if (obj.TryGetProperty("template", out var template))
        {
            if (template.ValueKind != JsonValueKind.String)
                throw site.WithField("template").Error("a template must be given by its path");
            if (obj.TryGetProperty("components", out _) || obj.TryGetProperty("children", out _))
                throw site.WithField("template").Error("an instance of a template cannot add components or children (a variant template, a file with a \"base\", can)");
            d.Template = _store.IncludeTemplate(template.GetString()!, site.WithField("template"));
            if (obj.TryGetProperty("overrides", out var changes))
            {
                // The template's own ids are the ones its overrides may refer to: an instance's parts are its own.
                var variant = _store.DescriptionOf(d.Template).Copy();
                // A compiler of its own keeps the template's ids out of this file's tables, so two
                // instances of one template do not clash.
                var values = new ValueCompiler(_store) { Ids = new HashSet<string>(StringComparer.Ordinal) };
                TemplateOverrides.CollectIds(variant, values);
                new TemplateOverrides(this, values, additions: false).Apply(variant, changes, site);
                // Template stays set beside the variant; Build prefers the variant when there is
                // one.
                d.Variant = variant;
            }

            return d;
        }

        // Reached by plain objects alone, since both kinds that may have overrides have returned
        // by now.
        if (obj.TryGetProperty("overrides", out _))
            throw site.WithField("overrides").Error("only an instance of a template (with \"template\") or a variant template (with \"base\") has overrides");
        ReadParts(obj, d, site);
        return d;
    }

    /// <summary>
    /// A template file based on another: the base as it is read, with this file's name and place,
    /// its components and children added, and its overrides applied.
    /// </summary>
    private ObjectDescription ReadVariant(JsonElement obj, ObjectDescription own, JsonElement baseEl, ContentSite site)
    {
        if (baseEl.ValueKind != JsonValueKind.String)
            throw site.WithField(BaseKey).Error("a base must be given by its template's path");
        // Checked here because Read turns to "base" first and would otherwise pass over "template"
        // without a word.
        if (obj.TryGetProperty("template", out _))
            throw site.WithField(BaseKey).Error("a template file is either based on another (\"base\") or an instance of one (\"template\"), not both");
        // Changes go to a copy, as the base's own description also serves whatever else uses that
        // template.
        var variant = _store.IncludeBase(baseEl.GetString()!, site.WithField(BaseKey)).Copy();

        // One file, one set of ids: what this file adds may refer to the base's parts.
        var baseIds = new ValueCompiler(_store) { Ids = new HashSet<string>(StringComparer.Ordinal) };
        TemplateOverrides.CollectIds(variant, baseIds);
        foreach (var baseId in baseIds.Ids!)
        {
            // Adds the base's ids to this file's set and catches clashes on the way: if the base
            // has a part "lid" and this file adds another "lid", Add returns false. This must
            // precede ReadParts, whose fields may refer to the base's parts.
            if (!_values.Ids!.Add(baseId))
                throw site.WithField("id").Error($"the id '{baseId}' is used twice (its base '{baseEl.GetString()}' has it)");
        }

        foreach (var (key, types) in baseIds.IdTypes)
            _values.IdTypes[key] = types;

        // Taken over even when empty: a variant without a name does not inherit the base's.
        variant.Name = own.Name;
        // An object holds one id, and parts of the base may already refer to the root by the old
        // one, so a second is refused instead of replacing it.
        if (own.Id is not null)
            variant.Id = variant.Id is null ? own.Id : throw site.WithField("id").Error($"the base's root already has the id '{variant.Id}'");
        // Active has no null to mean "not given", unlike the placement values below, so the key
        // itself is looked up. Without this test, own.Active's default of true would switch on a
        // base that is inactive.
        if (obj.TryGetProperty("active", out _))
            variant.Active = own.Active;
        variant.Position = own.Position ?? variant.Position;
        variant.Rotation = own.Rotation ?? variant.Rotation;
        variant.Scale = own.Scale ?? variant.Scale;

        // Added parts go in before the overrides are applied, so Apply works on the whole tree,
        // base and additions together.
        ReadParts(obj, variant, site);
        if (obj.TryGetProperty("overrides", out var changes))
            new TemplateOverrides(this, _values, additions: true).Apply(variant, changes, site);
        return variant;
    }

    /// <summary>The keys that place an object: active, position, rotation and scale, those that are there.</summary>
    internal void ReadPlacement(JsonElement obj, ObjectDescription d, ContentSite site)
    {
        // Compile returns a function that normally gets the instance's objects. Placement values
        // refer to none, so it is run at once with null. Keys that are absent leave what the
        // description already holds.
        if (obj.TryGetProperty("active", out var active))
            d.Active = (bool)_values.Compile(active, typeof(bool), site.WithField("active"))(null!)!;
        if (obj.TryGetProperty("position", out var pos))
            d.Position = (Vector3)_values.Compile(pos, typeof(Vector3), site.WithField("position"), WorldRange)(null!)!;
        if (obj.TryGetProperty("rotation", out var rot))
            d.Rotation = (Quaternion)_values.Compile(rot, typeof(Quaternion), site.WithField("rotation"))(null!)!;
        if (obj.TryGetProperty("scale", out var scale))
        {
            // A single number scales all axes alike: 2 gives (2, 2, 2). Both forms are held to the
            // same range.
            d.Scale = scale.ValueKind == JsonValueKind.Number
                ? new Vector3((float)ValueCompiler.CheckedReal(scale, site.WithField("scale"), ScaleRange))
                : (Vector3)_values.Compile(scale, typeof(Vector3), site.WithField("scale"), ScaleRange)(null!)!;
        }
    }

    /// <summary>The components and children an object lists, added after those it has.</summary>
    private void ReadParts(JsonElement obj, ObjectDescription d, ContentSite site)
    {
        if (obj.TryGetProperty("components", out var comps))
            AddComponents(comps, d, site);
        if (obj.TryGetProperty("children", out var children))
            AddChildren(children, d, site);
    }

    internal void AddComponents(JsonElement comps, ObjectDescription d, ContentSite site)
    {
        if (comps.ValueKind != JsonValueKind.Array)
            throw site.WithField("components").Error("expected a list of components");
        foreach (var c in comps.EnumerateArray())
            d.Components.Add(ReadComponent(c, site));
    }

    internal void AddChildren(JsonElement children, ObjectDescription d, ContentSite site)
    {
        if (children.ValueKind != JsonValueKind.Array)
            throw site.WithField("children").Error("expected a list of objects");
        // Read recurses through here, so children may be plain objects or template instances to
        // any depth.
        foreach (var child in children.EnumerateArray())
            d.Children.Add(Read(child));
    }

    private ComponentDescription ReadComponent(JsonElement c, ContentSite site)
    {
        if (c.ValueKind != JsonValueKind.Object)
            throw site.WithField("components").Error($"expected a component object, found {ValueCompiler.Kind(c)}");
        foreach (var prop in c.EnumerateObject())
        {
            if (!ComponentKeys.Contains(prop.Name))
                throw site.WithField(prop.Name).Error($"unknown key '{prop.Name}' in a component");
        }

        if (!c.TryGetProperty("type", out var typeEl) || typeEl.ValueKind != JsonValueKind.String)
            throw site.WithField("type").Error("a component needs a \"type\"");
        var typeName = typeEl.GetString()!;
        // The search is limited to Component types, so Build can cast what it creates from this
        // type.
        var type = _store.Types.Find(typeName, typeof(Component))
            ?? throw site.WithField("type").Error($"unknown component type '{typeName}'");
        var d = new ComponentDescription(type);
        if (c.TryGetProperty("id", out var id))
            d.Id = id.GetString();
        if (c.TryGetProperty("enabled", out var enabled))
        {
            if (enabled.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                throw site.WithField("enabled").Error("expected true or false");
            // Build applies this to components that are a Behaviour.
            d.Enabled = enabled.GetBoolean();
        }

        // The values stay functions and are run by ApplyFields once all objects of the instance
        // exist, so references may point in any direction. Errors name the place as object and
        // component, in the form "Door/Lamp".
        if (c.TryGetProperty("fields", out var fields))
            d.Fields = _values.CompileFields(fields, type, site with { Field = null, Object = $"{site.Object}/{type.Name}" });
        return d;
    }
}
