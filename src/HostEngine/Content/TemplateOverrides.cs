/*
 * Rewrites an ObjectDescription tree in place from a JSON object of overrides, before anything is
 * built from that tree. Apply passes the keys one by one to ApplyKey, which tries a key as a
 * component type first and otherwise walks it as a child path. Field values from both routes go
 * through ValueCompiler.CompileFields, while placement and added parts go back to the
 * ObjectReader. The static collectors need no instance: they note ids in a ValueCompiler or hand
 * added parts to callbacks. References are checked against those ids as values compile, so ids
 * must be collected before overrides that name them are applied.
 */
using System.Text.Json;
using HostEngine.Core;

namespace HostEngine.Content;

/// <summary>
/// The "overrides" of a template's instance or variant: an object keyed by what it changes. A key
/// is a component type on the object ("Enemy", or "ShapeRenderer[1]" where the object has several),
/// whose value sets that component's fields; or a child's name or path ("Pelvis/Torso"), whose value
/// sets that child's active, position, rotation and scale and, keyed by component type again, its
/// components' fields, and in a variant adds components and children to it. Values are checked as
/// any field's are.
/// </summary>
internal sealed class TemplateOverrides
{
    /// <summary>
    /// Matched by exact case: "Position" is not a placement key and would be looked up as a
    /// component type or child name.
    /// </summary>
    private static readonly HashSet<string> PlacementKeys = new(StringComparer.Ordinal) { "active", "position", "rotation", "scale" };

    private readonly ObjectReader _reader;
    private readonly ValueCompiler _values;
    /// <summary>
    /// When false, "components" and "children" inside a child's entry are errors instead of
    /// additions.
    /// </summary>
    private readonly bool _additions;

    public TemplateOverrides(ObjectReader reader, ValueCompiler values, bool additions)
    {
        _reader = reader;
        _values = values;
        _additions = additions;
    }

    /// <summary>Changes <paramref name="root"/>, a copy of the template it overrides, as <paramref name="overrides"/> says.</summary>
    public void Apply(ObjectDescription root, JsonElement overrides, ContentSite site)
    {
        // The label starts the path shown in errors; steps to children are appended to it, as in
        // "Rocket/Pelvis/Torso".
        var label = site.Object ?? "(unnamed)";
        if (overrides.ValueKind != JsonValueKind.Object)
            throw site.WithField("overrides").Error($"expected an object keyed by component type or child name, found {ValueCompiler.Kind(overrides)}");
        foreach (var prop in overrides.EnumerateObject())
        {
            // Refusing these names first means a child of the root that bears one of them cannot
            // be reached by its plain name.
            if (PlacementKeys.Contains(prop.Name) || prop.Name is "components" or "children")
                throw new ContentException(site.File, label, $"overrides.{prop.Name}", $"'{prop.Name}' of the object itself is set beside \"overrides\", not in it");
            // Keys take effect in file order, directly on root, so an error in a later key leaves
            // the earlier ones applied; root must be a copy that can be thrown away.
            ApplyKey(root, label, prop, site.File);
        }
    }

    /// <summary>The ids of a template's parts that references may name, with what each stands for.</summary>
    public static void CollectIds(ObjectDescription d, ValueCompiler values)
    {
        if (d.Id is not null)
        {
            // Ids must be set before this runs if any part has an id.
            values.Ids!.Add(d.Id);
            // An object that is itself a template instance gets an id but no type list, so
            // CompileReference leaves its type check until the reference is resolved.
            if (d.Template is null)
                values.IdTypes[d.Id] = d.Components.ConvertAll(c => c.Type);
        }

        // A component's own id offers just that component's type, whereas an object's id offers
        // the types of all its components.
        foreach (var c in d.Components)
        {
            if (c.Id is not null)
            {
                values.Ids!.Add(c.Id);
                values.IdTypes[c.Id] = [c.Type];
            }
        }

        foreach (var child in d.Children)
            CollectIds(child, values);
    }

    /// <summary>Walks what a variant's overrides add to its parts, for their ids: each added component and each added child.</summary>
    public static void CollectAdded(JsonElement overrides, Action<JsonElement> component, Action<JsonElement> child)
    {
        // Wrong shapes are passed over quietly here and below, because Apply reports them with
        // their place in the file.
        if (overrides.ValueKind != JsonValueKind.Object)
            return;
        // Only the entry's own "components" and "children" are walked; whatever an added child
        // holds in turn is left to the callback.
        foreach (var entry in overrides.EnumerateObject())
        {
            if (entry.Value.ValueKind != JsonValueKind.Object)
                continue;
            if (entry.Value.TryGetProperty("components", out var comps) && comps.ValueKind == JsonValueKind.Array)
            {
                foreach (var c in comps.EnumerateArray())
                    component(c);
            }

            if (entry.Value.TryGetProperty("children", out var children) && children.ValueKind == JsonValueKind.Array)
            {
                foreach (var c in children.EnumerateArray())
                    child(c);
            }
        }
    }

    private void ApplyKey(ObjectDescription target, string label, JsonProperty prop, string file)
    {
        // A component wins over a child of the same name. The key falls through to the child
        // search if it names no component type, or names one the object lacks while a child bears
        // that name.
        if (FindComponent(target, label, prop.Name, file) is { } component)
        {
            OverrideFields(component, label, prop.Value, file);
            return;
        }

        var child = FindChild(target, label, prop.Name, file);
        // The label carries the root's name for error messages, while the path stays relative to
        // the top of the overrides so it can be quoted back as a usable key.
        ApplyEntry(child, $"{label}/{prop.Name}", prop.Name, prop.Value, file);
    }

    private void OverrideFields(ComponentDescription component, string label, JsonElement fields, string file)
    {
        var site = new ContentSite(file, $"{label}/{component.Type.Name}", null);
        // A null is refused here, although CompileFields would read it as an empty set of fields.
        if (fields.ValueKind != JsonValueKind.Object)
            throw site.Error($"the overrides of a {component.Type.Name} are an object of its fields, found {ValueCompiler.Kind(fields)}");
        // The whole list is compiled before the loop starts, so one bad field leaves this
        // component with none of the key's values.
        foreach (var (field, value) in _values.CompileFields(fields, component.Type, site))
            component.Override(field, value);
    }

    private void ApplyEntry(ObjectDescription child, string label, string path, JsonElement entry, string file)
    {
        var site = new ContentSite(file, label, null);
        if (entry.ValueKind != JsonValueKind.Object)
            throw site.Error($"the overrides of a child are an object keyed by component type or child name, found {ValueCompiler.Kind(entry)}");
        // Placement is read from the whole entry at once, which is why the loop below skips those
        // keys. It is allowed on a child that is a template instance, unlike changes to that
        // child's parts.
        _reader.ReadPlacement(entry, child, site);
        foreach (var prop in entry.EnumerateObject())
        {
            if (PlacementKeys.Contains(prop.Name))
                continue;
            if (prop.Name is "components" or "children")
            {
                if (!_additions)
                    throw site.WithField(prop.Name).Error("an instance's overrides change what its template has; adding to it takes a variant template (a file with a \"base\")");
                // The parts of an instance belong to its own template, so even a variant may not
                // add to them from here.
                if (child.Template is not null)
                    throw site.WithField(prop.Name).Error("an instance of a template cannot add components or children");
                if (prop.Name == "components")
                    _reader.AddComponents(prop.Value, child, site);
                else
                    _reader.AddChildren(prop.Value, child, site);
                continue;
            }

            // Children of children are named by their paths from the top of the overrides, one key each.
            if (FindComponent(child, label, prop.Name, file) is not { } component)
            {
                // For the path "Pelvis" and the key "Torso" the hint offers "Pelvis/Torso", the
                // key to write at the top level.
                var hint = child.Children.Exists(c => c.Name == prop.Name) ? $"; its child is overridden by its path from the top of the overrides, \"{path}/{prop.Name}\"" : "";
                throw site.WithField(prop.Name).Error($"'{prop.Name}' is not a component type on '{label}' (its components: {Listed(child.Components.ConvertAll(c => c.Type.Name))}){hint}");
            }

            OverrideFields(component, label, prop.Value, file);
        }
    }

    /// <summary>The component a key names on the object, or null when the key names no component type.</summary>
    private ComponentDescription? FindComponent(ObjectDescription target, string label, string key, string file)
    {
        var name = key;
        int? index = null;
        var open = key.IndexOf('[', StringComparison.Ordinal);
        // For "ShapeRenderer[1]" the bracket is at 13 of 16 characters, so one character, "1", is
        // parsed and the name becomes "ShapeRenderer". A key that begins with the bracket is taken
        // whole as a name.
        if (open > 0 && key.EndsWith(']'))
        {
            // NumberStyles.None lets in digits only, so a sign, a space, empty brackets or a
            // number too large for an int all end in this error, and the index cannot be negative.
            if (!int.TryParse(key.AsSpan(open + 1, key.Length - open - 2), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var i))
                throw new ContentException(file, label, key, $"'{key}' needs a whole number from 0 between the brackets");
            name = key[..open];
            index = i;
        }

        var type = _values.Types.Find(name, typeof(Component));
        if (type is null)
        {
            // Brackets mark a component index, so an unknown name before them is an error and is
            // not tried as a child.
            if (index is not null)
                throw new ContentException(file, label, key, $"unknown component type '{name}'");
            return null;
        }

        // Types must be equal: a component of a derived type is neither matched nor counted in the
        // index.
        var matching = target.Components.FindAll(c => c.Type == type);
        if (target.Template is not null)
            throw new ContentException(file, label, key, $"'{label}' is an instance of {target.Template.Path}: its parts are changed by that template's variants, or by overrides beside its \"template\"");
        if (matching.Count == 0)
        {
            // A type name can also be a child's name; with no such component on the object, the
            // key is left for the child search.
            if (index is null && target.Children.Exists(c => c.Name == key))
                return null;
            throw new ContentException(file, label, key, $"'{label}' has no {type.Name} (its components: {Listed(target.Components.ConvertAll(c => c.Type.Name))})");
        }

        if (index is null && matching.Count > 1)
            throw new ContentException(file, label, key, $"'{label}' has {matching.Count} of {type.Name}: name one as {name}[0] to {name}[{matching.Count - 1}]");
        // With no index this comparison against null is false, so a plain key passes. With two
        // matches, [0] and [1] pass and [2] fails.
        if (index >= matching.Count)
            throw new ContentException(file, label, key, $"'{label}' has {matching.Count} of {type.Name}, counted from 0");
        return matching[index ?? 0];
    }

    /// <summary>
    /// Follows the path one name at a time from target, and needs exactly one child of that name at
    /// each step.
    /// </summary>
    private static ObjectDescription FindChild(ObjectDescription target, string label, string path, string file)
    {
        var at = target;
        var walked = label;
        foreach (var name in path.Split('/'))
        {
            // Tested before stepping down, so an instance may be the last name in a path but not
            // one that is passed through.
            if (at.Template is not null)
                throw new ContentException(file, walked, path, $"'{walked}' is an instance of {at.Template.Path}: its parts are changed by that template's variants");
            var found = at.Children.FindAll(c => c.Name == name);
            if (found.Count == 0)
            {
                throw new ContentException(file, walked, path,
                    $"'{name}' is neither a component type on '{walked}' nor one of its children (its children: {Listed(at.Children.ConvertAll(c => c.Name))})");
            }

            if (found.Count > 1)
                throw new ContentException(file, walked, path, $"'{walked}' has {found.Count} children named '{name}': an override cannot tell them apart");
            // Both move together, so an error names the deepest object reached and not the start
            // of the path.
            at = found[0];
            walked += "/" + name;
        }

        return at;
    }

    private static string Listed(List<string> names) => names.Count == 0 ? "none" : string.Join(", ", names);
}
