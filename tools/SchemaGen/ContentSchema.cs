/*
 * Builds the schema text by reflecting over the types a content store knows. ForGame starts an
 * engine, registers the game's types and passes its store to Build, which has one Builder make the
 * shared types file and adds a small file per ContentKind that points into it by "$ref". Inside
 * the Builder, TypesSchema fills the shared table _defs, and walking a type's fields can add
 * further record definitions to that table, so it is copied into the result last. Definitions
 * refer to one another by key, so a renamed key must change both where it is stored and where Ref
 * or KindSchema names it. A JsonNode can have one parent, which is why nodes are made afresh or
 * cloned before they are placed.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using HostEngine;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Logging;
using Orrery.Miscellaneous;
using Salvo;

namespace SchemaGen;

/// <summary>
/// The JSON schemas (draft 2020-12) of the content files, made from the component and settings
/// classes a content store can name. One shared file holds a definition per component, settings
/// and record type; each kind of file (scene, object template, settings asset) has a small schema
/// of its own that points into it. Every rule follows what the loader accepts: a file the game
/// reads passes, and what it refuses for a field's type, a name or a range is flagged as well.
/// </summary>
public static class ContentSchema
{
    /// <summary>
    /// The rules below lean on this draft: "dependentSchemas" and descriptions standing beside a
    /// "$ref" are not understood by validators of draft 7 and before.
    /// </summary>
    public const string Draft = "https://json-schema.org/draft/2020-12/schema";

    /// <summary>
    /// Kind files name this file by a relative reference, so the schema files must lie in one
    /// folder.
    /// </summary>
    public const string TypesFile = "types.schema.json";

    private static readonly JsonSerializerOptions Written = new()
    {
        WriteIndented = true,
        IndentSize = 2,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>The schema file of a kind of content file, in the schema folder.</summary>
    public static string FileOf(ContentKind kind) => kind switch
    {
        ContentKind.Scene => "scene.schema.json",
        ContentKind.Template => "template.schema.json",
        _ => "settings.schema.json",
    };

    /// <summary>
    /// The kind of a content file by its path under the content folder, as the content store tells
    /// them apart; null for the schema folder's own files.
    /// </summary>
    public static ContentKind? KindOf(string relativePath)
    {
        // Paths from Windows come with backslashes, while the prefixes below are written with
        // forward slashes.
        var rel = relativePath.Replace('\\', '/');
        // Tested first, because the last line takes whatever matches no prefix for a template, and
        // the schema files would end up there too.
        if (rel.StartsWith(ContentStore.SchemaFolder, StringComparison.Ordinal))
            return null;
        // Case counts in these tests: "scenes/a.json" is a scene, while "Scenes/a.json" falls
        // through to a template. The path must be relative to the content folder, or no prefix
        // matches.
        if (rel.StartsWith("scenes/", StringComparison.Ordinal))
            return ContentKind.Scene;
        return rel.StartsWith("Settings/", StringComparison.Ordinal) ? ContentKind.Settings : ContentKind.Template;
    }

    /// <summary>The schema files of the game's content: the types the game registers, as it starts.</summary>
    public static SortedDictionary<string, string> ForGame()
    {
        // The engine is needed for its content store alone, and its log gets no console or error
        // output. It is disposed when the method returns, by which time Build has turned
        // everything into plain strings.
        using var engine = new Engine(new EngineOptions { Log = new Log { Console = null, ErrorOutput = null } });
        OrreryRuntime.RegisterTypes(engine, typeof(GameBoot).Assembly);
        return Build(engine.Content);
    }

    /// <summary>The schema files, by file name, for every type <paramref name="content"/> can name.</summary>
    public static SortedDictionary<string, string> Build(ContentStore content)
    {
        // One Builder serves one call of TypesSchema: the call gives the nodes in its table a
        // parent, and a record node kept from it could not be placed in a second result.
        var builder = new Builder(content);
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            [TypesFile] = Text(builder.TypesSchema()),
        };
        // A new ContentKind needs its own arm in both FileOf and KindSchema. Without one it falls
        // into their last arm and is written under the settings file's name, so two kinds would
        // share one entry.
        foreach (var kind in Enum.GetValues<ContentKind>())
            files[FileOf(kind)] = Text(KindSchema(kind));
        return files;
    }

    /// <summary>
    /// The second value of each pair must be a key that TypesSchema puts in its table, since the
    /// "$ref" is joined from it as text and nothing here checks that it resolves.
    /// </summary>
    private static JsonObject KindSchema(ContentKind kind)
    {
        var (title, def) = kind switch
        {
            ContentKind.Scene => ("A scene: scenes/NAME.json", "sceneFile"),
            ContentKind.Template => ("An object template: any file of the content folder outside scenes/ and Settings/", "templateFile"),
            _ => ("A settings asset: Settings/NAME.json", "settingsFile"),
        };
        // The reference is a file name followed by a JSON pointer, such as
        // "types.schema.json#/$defs/sceneFile". The validator resolves it against the place of
        // this schema.
        return new JsonObject
        {
            ["$schema"] = Draft,
            ["title"] = title,
            ["description"] = "Made by tools/make-schema.sh from the component and settings classes; remake it rather than editing it.",
            ["$ref"] = $"{TypesFile}#/$defs/{def}",
        };
    }

    /// <summary>
    /// The closing line break is part of the compared text, so dropping it would make each schema
    /// file on disk count as out of date.
    /// </summary>
    private static string Text(JsonNode node) => node.ToJsonString(Written) + "\n";

    private sealed class Builder
    {
        private const string IdHint = "An id, unique in its file, by which fields refer to this with { \"ref\": \"id\" }.";

        private readonly ContentStore _content;
        /// <summary>
        /// Definitions by the name that follows "#/$defs/". The prefixes "component.", "settings."
        /// and "record." keep types apart from fixed entries such as "component" and "object".
        /// Ordinal sorting makes the written order independent of the order in which definitions
        /// are found.
        /// </summary>
        private readonly SortedDictionary<string, JsonNode> _defs = new(StringComparer.Ordinal);

        public Builder(ContentStore content)
        {
            _content = content;
        }

        private ContentTypes Types => _content.Types;

        /// <summary>
        /// Component and settings definitions come first, and making them adds the records their
        /// fields use. The fixed entries follow, and the table is read out at the end.
        /// </summary>
        public JsonObject TypesSchema()
        {
            // Both lists are used again below, for the entry and override formats, so those cover
            // exactly the types that have definitions.
            var components = Named(typeof(Component));
            var settings = Named(typeof(SettingsAsset));
            foreach (var (type, names) in components)
                _defs[ComponentKey(type)] = TypeDefinition(type, names, "Component");
            foreach (var (type, names) in settings)
                _defs[SettingsKey(type)] = TypeDefinition(type, names, "Settings asset");

            // The null values for "type" and "fields" hold their places in the written order;
            // Entry puts the real schemas there. A null left behind would be written out as it
            // stands.
            _defs["component"] = Entry(components, ComponentKey, "A component: its type and the fields it sets.", new JsonObject
            {
                ["type"] = null,
                ["id"] = Id(),
                ["enabled"] = new JsonObject { ["type"] = "boolean", ["description"] = "Whether the component starts enabled (true unless set)." },
                ["fields"] = null,
                ["comment"] = Comment(),
            });
            // This is the root of a file, so it must let the "$schema" stamp through, which a
            // component entry does not need.
            _defs["settingsFile"] = Entry(settings, SettingsKey, "A settings asset: its type and the fields it sets.", new JsonObject
            {
                ["$schema"] = SchemaKey(),
                ["type"] = null,
                ["fields"] = null,
                ["comment"] = Comment(),
            });
            // The same format serves a nested object and the root of a template file; children
            // refer back to "object", so the nesting has no set depth.
            _defs["object"] = ObjectFormat(fileRoot: false);
            _defs["templateFile"] = ObjectFormat(fileRoot: true);
            // Overrides come in two families, instance and variant, each with a root format and a
            // child format. The root format points to the child format of its own family, so the
            // four keys belong together.
            _defs["instanceOverrides"] = OverridesFormat(components, root: true, additions: false);
            _defs["instanceChildOverrides"] = OverridesFormat(components, root: false, additions: false);
            _defs["variantOverrides"] = OverridesFormat(components, root: true, additions: true);
            _defs["variantChildOverrides"] = OverridesFormat(components, root: false, additions: true);

            // The loader reads only "objects" from a scene file and passes over any other key.
            _defs["sceneFile"] = new JsonObject
            {
                ["type"] = "object",
                ["required"] = new JsonArray("objects"),
                ["properties"] = new JsonObject
                {
                    ["$schema"] = SchemaKey(),
                    ["objects"] = new JsonObject { ["type"] = "array", ["items"] = Ref("object") },
                },
            };
            // Null is allowed here, which is why Value does not wrap a reference a second time.
            // "required" bears on objects alone, so a plain null still passes it.
            _defs["reference"] = new JsonObject
            {
                ["description"] = "A reference to an object or component of the same file by its id.",
                ["type"] = new JsonArray("object", "null"),
                ["required"] = new JsonArray("ref"),
                ["properties"] = new JsonObject { ["ref"] = new JsonObject { ["type"] = "string" } },
            };

            // Read out last, because records join the table while fields are being walked. A
            // reference to a definition added after this loop would lead nowhere.
            var defs = new JsonObject();
            foreach (var (key, value) in _defs)
                defs[key] = value;
            return new JsonObject
            {
                ["$schema"] = Draft,
                ["title"] = "The types content files may name, and their fields",
                ["description"] = "Made by tools/make-schema.sh from the component and settings classes; remake it rather than editing it.",
                ["$defs"] = defs,
            };
        }

        /// <summary>The concrete types of a base the loader can find, each with the names it finds them by.</summary>
        private List<(Type Type, List<string> Names)> Named(Type baseType)
        {
            var list = new List<(Type, List<string>)>();
            foreach (var type in Types.AllDerivedFrom(baseType))
            {
                // A type without a name cannot be written in a content file, so it gets no
                // definition. The second test keeps a type from being listed twice.
                var names = Types.NamesOf(type);
                if (names.Count > 0 && !list.Exists(t => t.Item1 == type))
                    list.Add((type, names));
            }

            // Sorted by full name so that the cases in the schema do not depend on the order in
            // which the types are found, and unchanged classes give unchanged text.
            list.Sort((a, b) => string.CompareOrdinal(a.Item1.FullName, b.Item1.FullName));
            return list;
        }

        /// <summary>
        /// Has no "required" or "additionalProperties" of its own: Entry applies it through "then"
        /// and makes those checks itself. OverridesFormat points at "properties/fields" inside it,
        /// so that path must stay.
        /// </summary>
        private JsonObject TypeDefinition(Type type, List<string> names, string what)
        {
            // FieldsObject returns a new object on each call, so widening its "type" to take null
            // touches this definition alone. Entry allows "fields" to be null as well, and the two
            // must agree.
            var fields = FieldsObject(type);
            fields["type"] = new JsonArray("object", "null");
            return new JsonObject
            {
                ["description"] = $"{what} {FriendlyName(type)}.",
                ["properties"] = new JsonObject
                {
                    ["type"] = names.Count == 1 ? new JsonObject { ["const"] = names[0] } : new JsonObject { ["enum"] = Strings(names) },
                    ["fields"] = fields,
                },
            };
        }

        /// <summary>A component or settings entry: the type picks the definition its fields follow.</summary>
        private static JsonObject Entry(List<(Type Type, List<string> Names)> types, Func<Type, string> key, string description, JsonObject properties)
        {
            // Gathers the names of the whole list for one "enum", while the loop makes one if/then
            // case per type.
            var all = new List<string>();
            var cases = new JsonArray();
            foreach (var (type, names) in types)
            {
                all.AddRange(names);
                // The "required" inside "if" matters: "properties" passes when the key is missing,
                // so an entry without a type would otherwise match each case and be checked
                // against the fields of every class at once.
                cases.Add(new JsonObject
                {
                    ["if"] = new JsonObject
                    {
                        ["required"] = new JsonArray("type"),
                        ["properties"] = new JsonObject { ["type"] = new JsonObject { ["enum"] = Strings(names) } },
                    },
                    ["then"] = Ref(key(type)),
                });
            }

            // The types come ordered by full name, but one type can have several names, so the
            // joined list is sorted again.
            all.Sort(StringComparer.Ordinal);
            properties["type"] = new JsonObject
            {
                ["description"] = "The class: its full name, or its bare name where no other class has it.",
                ["enum"] = Strings(all),
            };
            // Says no more than object or null; which fields are allowed is decided by the "then"
            // of the matching case. The key must still be listed here, because
            // "additionalProperties" looks at the "properties" beside it and not at those inside
            // "allOf".
            properties["fields"] = new JsonObject { ["type"] = new JsonArray("object", "null") };
            return new JsonObject
            {
                ["description"] = description,
                ["type"] = "object",
                ["required"] = new JsonArray("type"),
                ["properties"] = properties,
                ["additionalProperties"] = false,
                ["allOf"] = cases,
            };
        }

        /// <summary>
        /// A file root differs from a nested object in three ways: it takes "$schema", it may name
        /// a "base", and its overrides follow the variant format, which can add parts to children.
        /// </summary>
        private JsonObject ObjectFormat(bool fileRoot)
        {
            var properties = new JsonObject();
            if (fileRoot)
                properties["$schema"] = SchemaKey();
            properties["name"] = new JsonObject { ["type"] = "string" };
            properties["id"] = Id();
            properties["active"] = new JsonObject { ["type"] = "boolean" };
            // Equal lower and upper counts make the list exactly three numbers long.
            properties["position"] = Described(Vector(3, 3, -ContentLimits.WorldExtent, ContentLimits.WorldExtent), "Local position: x, y, z.");
            properties["rotation"] = Described(Rotation(null), "Local rotation.");
            properties["scale"] = new JsonObject
            {
                ["description"] = "Local scale: one number for all axes, or x, y, z.",
                ["anyOf"] = new JsonArray(Number(ContentLimits.MinSize, ContentLimits.MaxSize), Vector(3, 3, ContentLimits.MinSize, ContentLimits.MaxSize)),
            };
            properties["template"] = new JsonObject { ["type"] = "string", ["description"] = "Builds this object from an object template, such as \"templates/Rocket\"; such an object adds no components or children." };
            if (fileRoot)
                properties["base"] = new JsonObject { ["type"] = "string", ["description"] = "Makes this template a variant of another, such as \"templates/enemies/Walker\": that one's objects and components, with this file's name, place, additions and overrides." };
            // A description may stand beside "$ref" in this draft, so the shared format can carry
            // a text for its use here.
            properties["overrides"] = Described(Ref(fileRoot ? "variantOverrides" : "instanceOverrides"),
                "Changes to the template's parts, keyed by a component type of the root (\"Enemy\", or \"ShapeRenderer[1]\" where it has several) or a child's name or path (\"Pelvis/Torso\").");
            properties["components"] = new JsonObject { ["type"] = "array", ["items"] = Ref("component") };
            properties["children"] = new JsonObject { ["type"] = "array", ["items"] = Ref("object") };
            properties["comment"] = Comment();
            // These rules apply when their key is present. An object with "template" may not have
            // "components", "children" or "base", and the key alone counts: an empty "children"
            // list is refused too. "overrides" needs something to change, so it asks for
            // "template", or at a file root for "template" or "base".
            var dependent = new JsonObject
            {
                ["template"] = new JsonObject
                {
                    ["not"] = new JsonObject { ["anyOf"] = new JsonArray(Required("components"), Required("children"), Required("base")) },
                },
                ["overrides"] = new JsonObject { ["anyOf"] = fileRoot ? new JsonArray(Required("template"), Required("base")) : new JsonArray(Required("template")) },
            };
            return new JsonObject
            {
                ["description"] = fileRoot ? "An object template: the root object it builds." : "An object: its place, components and children.",
                ["type"] = "object",
                ["properties"] = properties,
                ["additionalProperties"] = false,
                ["dependentSchemas"] = dependent,
            };
        }

        /// <summary>
        /// The overrides of a template's instance or variant: a component type names that component's
        /// fields; any other key is a child's name or path, whose entry sets the child's place and its
        /// components' fields (and, in a variant, adds to it).
        /// </summary>
        private static JsonObject OverridesFormat(List<(Type Type, List<string> Names)> components, bool root, bool additions)
        {
            var properties = new JsonObject();
            var patterns = new JsonObject();
            foreach (var (type, names) in components)
            {
                // Overrides point at the fields part of the component's definition, so they take
                // the same names and ranges as the component entry itself.
                var fields = new JsonObject { ["$ref"] = $"#/$defs/{ComponentKey(type)}/properties/fields" };
                // Cloned for each name, since one node cannot hang under several keys.
                foreach (var name in names)
                    properties[name] = fields.DeepClone();
                var escaped = names.ConvertAll(n => System.Text.RegularExpressions.Regex.Escape(n));
                // Matches a name with an index. For a type named "Game.Enemy" and "Enemy" the
                // pattern is ^(Game\.Enemy|Enemy)\[[0-9]+\]$, which takes "Enemy[1]" but not
                // "Enemy[]". Escaping keeps the dot from standing for any character.
                patterns[$"^({string.Join("|", escaped)})\\[[0-9]+\\]$"] = fields.DeepClone();
            }

            // A schema of false refuses the key whatever its value. At the root these keys would
            // otherwise fall under "additionalProperties" and be read as children named "position"
            // and so on. The block below opens some of them again for a child.
            foreach (var key in new[] { "active", "position", "rotation", "scale", "components", "children" })
                properties[key] = false;
            if (!root)
            {
                properties["active"] = new JsonObject { ["type"] = "boolean" };
                properties["position"] = Described(Vector(3, 3, -ContentLimits.WorldExtent, ContentLimits.WorldExtent), "Local position: x, y, z.");
                properties["rotation"] = Described(Rotation(null), "Local rotation.");
                properties["scale"] = new JsonObject
                {
                    ["anyOf"] = new JsonArray(Number(ContentLimits.MinSize, ContentLimits.MaxSize), Vector(3, 3, ContentLimits.MinSize, ContentLimits.MaxSize)),
                };
                // An instance's child keeps false for these two keys; a variant's child may gain
                // parts.
                if (additions)
                {
                    properties["components"] = new JsonObject { ["type"] = "array", ["items"] = Ref("component"), ["description"] = "Components added to this child." };
                    properties["children"] = new JsonObject { ["type"] = "array", ["items"] = Ref("object"), ["description"] = "Children added to this child." };
                }
            }

            // At the root an unlisted key is taken for a child's name or path, so a misspelt
            // component type is judged by the child format. In a child's entry unlisted keys are
            // refused, so entries do not nest: a deeper child is reached from the root by a path
            // such as "Pelvis/Torso".
            return new JsonObject
            {
                ["description"] = root ? "Changes to a template's parts, by component type or child name or path." : "Changes to a child: its place and its components' fields; a variant may add components and children to it.",
                ["type"] = "object",
                ["properties"] = properties,
                ["patternProperties"] = patterns,
                ["additionalProperties"] = root ? Ref(additions ? "variantChildOverrides" : "instanceChildOverrides") : false,
            };
        }

        /// <summary>The authored fields of a type, by the names files give them; nothing else is allowed.</summary>
        private JsonObject FieldsObject(Type type)
        {
            var properties = new JsonObject();
            var authored = Types.AuthoredFields(type);
            var names = new List<string>(authored.Keys);
            // Sorted so that the written order does not follow the order of the dictionary's keys.
            names.Sort(StringComparer.Ordinal);
            foreach (var name in names)
            {
                var field = authored[name];
                // A field for which Value gives null gets no property, and "additionalProperties"
                // then refuses its name. The type's name becomes the description where the value
                // brings none.
                if (Value(field.FieldType, field.GetCustomAttribute<ContentRangeAttribute>()) is { } value)
                    properties[name] = Described(value, FriendlyName(field.FieldType));
            }

            return new JsonObject
            {
                ["type"] = "object",
                ["properties"] = properties,
                ["additionalProperties"] = false,
            };
        }

        /// <summary>
        /// What a field of <paramref name="type"/> may hold, in the order the loader tries the kinds
        /// of value; null where no value at all is accepted.
        /// </summary>
        private JsonNode? Value(Type type, ContentRangeAttribute? range)
        {
            // A nullable value type follows the rules of the type inside it, with null added:
            // "bool?" becomes the types "boolean" and "null".
            if (Nullable.GetUnderlyingType(type) is { } underlying)
                return Value(underlying, range) is { } inner ? OrNull(inner) : Null();
            var value = NonNullValue(type, range);
            // A plain value type has no null, so its schema goes out unwidened, or as null when no
            // kind of value fits.
            if (type.IsValueType)
                return value;

            // Every field of a class type takes null; a reference says so itself.
            if (value is null)
                return Null();
            return IsReference(type) ? value : OrNull(value);
        }

        /// <summary>
        /// The order of the tests matters. Record comes last because it takes nearly any class or
        /// struct that can be constructed: a List&lt;T&gt;, or a type that reads itself, would be
        /// described by its fields if it got that far.
        /// </summary>
        private JsonNode? NonNullValue(Type type, ContentRangeAttribute? range)
        {
            if (type == typeof(string))
                return new JsonObject { ["type"] = "string" };
            if (type == typeof(bool))
                return new JsonObject { ["type"] = "boolean" };
            // Without a range attribute the loader's general limit on size applies, to both signs.
            if (type == typeof(float) || type == typeof(double))
                return range is null ? Number(-ContentLimits.Magnitude, ContentLimits.Magnitude) : Number(range.Min, range.Max);
            // The narrower bound wins at each end: a byte field with the range 1 to 300 gets
            // minimum 1, its own, and maximum 255, the type's.
            if (IntegerBounds(type) is { } bounds)
                return Integer(bounds.Min, bounds.Max, range);
            if (type.IsEnum)
            {
                // Either a member's name, in the exact case it is declared with, or a whole number
                // within the span of a long. The number need not belong to a declared member.
                return new JsonObject
                {
                    ["anyOf"] = new JsonArray(
                        new JsonObject { ["enum"] = Strings(Enum.GetNames(type)) },
                        new JsonObject { ["type"] = "integer", ["minimum"] = long.MinValue, ["maximum"] = long.MaxValue }),
                };
            }

            // For vectors, rotations and colours the range bounds each number in the list, not the
            // length of the vector.
            var (min, max) = range is null ? (-ContentLimits.Magnitude, ContentLimits.Magnitude) : (range.Min, range.Max);
            if (type == typeof(Vector2))
                return Vector(2, 2, min, max);
            if (type == typeof(Vector3))
                return Vector(3, 3, min, max);
            if (type == typeof(Vector4))
                return Vector(4, 4, min, max);
            if (type == typeof(Quaternion))
                return Rotation(range);
            if (type == typeof(UiColor))
            {
                // The "#" is optional, and six or eight hex digits must follow: "FF8800" and
                // "#FF8800CC" pass, "#FF880" does not.
                return new JsonObject
                {
                    ["description"] = "A colour: \"#RRGGBBAA\" or \"#RRGGBB\", or 3 to 4 numbers r, g, b, a.",
                    ["anyOf"] = new JsonArray(
                        new JsonObject { ["type"] = "string", ["pattern"] = "^#?[0-9A-Fa-f]{6}([0-9A-Fa-f]{2})?$" },
                        Vector(3, 4, min, max)),
                };
            }

            // A value that reads itself says what it takes, or is left open.
            if (typeof(IContentValue).IsAssignableFrom(type))
            {
                // An instance is made just to ask it for its schema, so a class that implements
                // IContentValueSchema needs a public constructor without parameters. The node it
                // returns is placed in the tree, so it must not have a parent already. A type
                // without that interface gets a description and no rule, so any JSON value passes.
                return typeof(IContentValueSchema).IsAssignableFrom(type)
                    ? ((IContentValueSchema)Activator.CreateInstance(type)!).ContentSchema(Types)
                    : new JsonObject { ["description"] = $"Read by {FriendlyName(type)} itself." };
            }
            if (IsReference(type))
                return Ref("reference");
            if (type == typeof(ObjectTemplate))
                return new JsonObject { ["type"] = "string", ["description"] = "An object template's path, such as \"templates/Rocket\"." };
            // Covers types the store has a file loader for: the field holds the file's path rather
            // than the content itself.
            if (_content.LoaderFor(type) is { } loader)
                return new JsonObject { ["type"] = "string", ["description"] = $"The path of a {loader.Kind} file in the content folder." };
            if (typeof(SettingsAsset).IsAssignableFrom(type))
                return new JsonObject { ["type"] = "string", ["description"] = "A settings asset's path, such as \"Settings/LevelsList\"." };
            if (type.IsArray)
                return List(type.GetElementType()!, range);
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
                return List(type.GetGenericArguments()[0], range);
            // Takes structs, and classes that are not abstract and have a public parameterless
            // constructor. Delegates and engine objects are left out even where they meet that.
            if ((type.IsClass || type.IsValueType) && !type.IsAbstract && !typeof(Delegate).IsAssignableFrom(type)
                && (type.GetConstructor(Type.EmptyTypes) is not null || type.IsValueType)
                && !typeof(EngineObject).IsAssignableFrom(type))
                return Record(type);
            // No kind of value fits. For a class type Value turns this into a schema that accepts
            // null alone.
            return null;
        }

        /// <summary>
        /// Types that a file refers to by id. Value asks this as well, to leave out the null that
        /// the "reference" definition already allows.
        /// </summary>
        private static bool IsReference(Type type) =>
            type == typeof(SceneObject) || type == typeof(Transform) || typeof(Component).IsAssignableFrom(type);

        /// <summary>
        /// The range passes to the elements and does not limit how many there are. Where no element
        /// value is possible, "items" is false and just the empty list passes.
        /// </summary>
        private JsonObject List(Type element, ContentRangeAttribute? range) => new()
        {
            ["type"] = "array",
            ["items"] = Value(element, range) ?? false,
        };

        private JsonObject Record(Type type)
        {
            // The key is the type's written name, so fields of the same record type share one
            // definition.
            var key = "record." + FriendlyName(type);
            if (!_defs.ContainsKey(key))
            {
                // Taken before the fields are made, so a record that holds its own kind ends.
                _defs[key] = new JsonObject();
                // May come back to this method for the same type, through a list of itself for
                // example. That call finds the key and returns a reference by name, which leads to
                // the finished fields once they replace the empty object.
                var fields = FieldsObject(type);
                fields["description"] = $"Record {FriendlyName(type)}: an object of its fields.";
                _defs[key] = fields;
            }

            return Ref(key);
        }

        /// <summary>
        /// Null means the type is not handled as an integer, and NonNullValue goes on with its
        /// later tests.
        /// </summary>
        private static (long Min, long Max)? IntegerBounds(Type type)
        {
            if (type == typeof(int))
                return (int.MinValue, int.MaxValue);
            if (type == typeof(long))
                return (long.MinValue, long.MaxValue);
            if (type == typeof(uint))
                return (uint.MinValue, uint.MaxValue);
            if (type == typeof(short))
                return (short.MinValue, short.MaxValue);
            if (type == typeof(byte))
                return (byte.MinValue, byte.MaxValue);
            return null;
        }

        // A range holds an integer field as well, on top of what its type can hold.
        private static JsonObject Integer(long min, long max, ContentRangeAttribute? range) => new()
        {
            ["type"] = "integer",
            ["minimum"] = range is not null && range.Min > min ? NumberNode(range.Min) : min,
            ["maximum"] = range is not null && range.Max < max ? NumberNode(range.Max) : max,
        };

        /// <summary>
        /// Both bounds are inclusive, as "minimum" and "maximum" are in JSON Schema.
        /// </summary>
        private static JsonObject Number(double min, double max) => new()
        {
            ["type"] = "number",
            ["minimum"] = NumberNode(min),
            ["maximum"] = NumberNode(max),
        };

        /// <summary>
        /// The bounds hold for each number; equal item counts fix the length, while 3 and 4 leave
        /// the last number optional.
        /// </summary>
        private static JsonObject Vector(int minItems, int maxItems, double min, double max) => new()
        {
            ["type"] = "array",
            ["items"] = Number(min, max),
            ["minItems"] = minItems,
            ["maxItems"] = maxItems,
        };

        private static JsonObject Rotation(ContentRangeAttribute? range)
        {
            // One set of bounds serves both forms, as the schema does not tell three angles from
            // four quaternion parts beyond the count.
            var rotation = range is null ? Vector(3, 4, -ContentLimits.Magnitude, ContentLimits.Magnitude) : Vector(3, 4, range.Min, range.Max);
            rotation["description"] = "Degrees about x, y and z (pitch, yaw, roll), or a quaternion x, y, z, w.";
            return rotation;
        }

        /// <summary>
        /// Whole numbers are written as integers, so 1000000.0 becomes 1000000 while 0.5 stays a
        /// double. Below 9e15 a double holds whole numbers exactly, so the cast loses nothing;
        /// larger values stay doubles.
        /// </summary>
        private static JsonNode NumberNode(double d) =>
            Math.Abs(d) < 9e15 && Math.Floor(d) == d ? JsonValue.Create((long)d) : JsonValue.Create(d);

        private static JsonNode OrNull(JsonNode value)
        {
            // A schema with a single type name can take null by widening "type": {"type":"string"}
            // becomes {"type":["string","null"]}. Keywords such as "minimum" or "items" do not
            // bear on null, but "enum" and "const" would still refuse it, so schemas with those go
            // the other way.
            if (value is JsonObject o && o["type"] is JsonValue t && t.TryGetValue<string>(out var name) && !o.ContainsKey("enum") && !o.ContainsKey("const"))
            {
                var copy = (JsonObject)o.DeepClone();
                copy["type"] = new JsonArray(name, "null");
                return copy;
            }

            // References and schemas without a single "type" are wrapped instead. The value itself
            // is placed here and not a copy, so it must not have a parent.
            return new JsonObject { ["anyOf"] = new JsonArray(Null(), value) };
        }

        private static JsonObject Null() => new() { ["type"] = "null" };

        /// <summary>
        /// A description already there is kept, as it says more about the form of the value: a
        /// rotation keeps its note on degrees. Otherwise a copy gets the text and the node passed
        /// in stays as it was.
        /// </summary>
        private static JsonNode Described(JsonNode value, string description)
        {
            if (value is not JsonObject o || o.ContainsKey("description"))
                return value;
            var copy = (JsonObject)o.DeepClone();
            copy["description"] = description;
            return copy;
        }

        /// <summary>
        /// Resolves within the types file, so it is of use just for nodes placed there; KindSchema
        /// puts the file name in front. The key goes in unescaped and so must not contain "/" or
        /// "~", which have a meaning in a JSON pointer.
        /// </summary>
        private static JsonObject Ref(string def) => new() { ["$ref"] = "#/$defs/" + def };

        private static JsonObject Required(string key) => new() { ["required"] = new JsonArray(key) };

        /// <summary>
        /// An empty id is refused by the minimum length. That ids are unique in a file is said in
        /// the hint but not checked by the schema.
        /// </summary>
        private static JsonObject Id() => new() { ["type"] = "string", ["minLength"] = 1, ["description"] = IdHint };

        /// <summary>
        /// Has no "type", so a note may be a string, a list of lines or any other JSON value.
        /// </summary>
        private static JsonObject Comment() => new() { ["description"] = "A note for whoever reads the file; the game passes over it." };

        /// <summary>
        /// Formats that refuse unlisted keys must list this one, or the stamp that names the schema
        /// would itself be flagged.
        /// </summary>
        private static JsonObject SchemaKey() => new() { ["type"] = "string", ["description"] = "The schema editors check this file against; the game passes over it." };

        /// <summary>
        /// Makes a new array on each call, in the order given, so that the same names can be used
        /// in several places of the tree.
        /// </summary>
        private static JsonArray Strings(IEnumerable<string> values)
        {
            var array = new JsonArray();
            foreach (var v in values)
                array.Add(v);
            return array;
        }

        private static string ComponentKey(Type type) => "component." + FriendlyName(type);

        private static string SettingsKey(Type type) => "settings." + FriendlyName(type);

        /// <summary>A type's name as C# writes it, namespace included, without assembly versions: stable from build to build.</summary>
        private static string FriendlyName(Type type)
        {
            // C# keywords stand in for the commonest types; others keep their full name, so a uint
            // reads "System.UInt32".
            if (type == typeof(float))
                return "float";
            if (type == typeof(double))
                return "double";
            if (type == typeof(int))
                return "int";
            if (type == typeof(long))
                return "long";
            if (type == typeof(bool))
                return "bool";
            if (type == typeof(string))
                return "string";
            if (type.IsArray)
                return FriendlyName(type.GetElementType()!) + "[]";
            // A nested type is joined to its outer type with a dot, where reflection's full name
            // would have a plus sign.
            var name = type.IsNested ? FriendlyName(type.DeclaringType!) + "." + type.Name : (type.Namespace is { } ns ? ns + "." : "") + type.Name;
            if (!type.IsGenericType)
                return name;
            // Reflection writes a generic type's name with a backtick and a count. The name is cut
            // there and the arguments added, so "List`1" of float ends as
            // "System.Collections.Generic.List<float>".
            var tick = name.IndexOf('`', StringComparison.Ordinal);
            var args = new List<string>();
            foreach (var arg in type.GetGenericArguments())
                args.Add(FriendlyName(arg));
            return (tick < 0 ? name : name[..tick]) + "<" + string.Join(", ", args) + ">";
        }
    }
}

/// <summary>The kinds of content file, each read its own way.</summary>
public enum ContentKind
{
    Scene,
    Template,
    Settings,
}
