/*
 * Holds the generated JSON schemas against the generator, the shipped content and the game's own
 * loader, so that editors and game agree on what a content file may say. Schema checks go through
 * ContentSchemaCheck, which loads the schema folder of the source tree. Loader checks write texts
 * into a temporary ContentFolder and run an engine over it. The two meet in the Fixtures, which
 * both must accept, and in the Broken rows, each a single edit of a fixture that both must refuse.
 * The last tests cover the stamper that writes the "$schema" key, on texts and folders of their
 * own.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using HostEngine;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Logging;
using Json.Schema;
using Orrery.Miscellaneous;
using SchemaGen;

/// <summary>
/// The editors' schemas of the content: made from the classes as they are now, met by every
/// shipped file, named by every shipped file, and as strict as the loader where it refuses.
/// </summary>
[Collection(nameof(ContentSchemaTests))]
public sealed class ContentSchemaTests
{
    /// <summary>
    /// Ends the failure messages about stale schemas or unstamped files, so whoever changed a class
    /// learns the remedy from the test output.
    /// </summary>
    private const string Remake = "run tools/make-schema.sh (it remakes the schemas from the classes and stamps the content files)";

    /// <summary>
    /// Comments and trailing commas have to be accepted here, or the parser would throw on such a
    /// file before its schema or its "$schema" key could be looked at.
    /// </summary>
    private static readonly JsonDocumentOptions Lenient = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    /// <summary>
    /// Fails after a change to a class until the schemas are remade, which keeps the files on disk
    /// in step with the code.
    /// </summary>
    [Fact]
    public void Schema_files_are_what_the_generator_makes_from_the_classes_now()
    {
        var folder = Path.Combine(SourceContent, ContentStore.SchemaFolder);
        var made = ContentSchema.ForGame();
        var onDisk = Directory.GetFiles(folder, "*.schema.json").Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();
        // Order counts in this comparison: the names on disk are sorted ordinally, so the
        // generator has to hand out its keys in that order too. A leftover file in the folder
        // fails as surely as a missing one.
        Assert.True(made.Keys.SequenceEqual(onDisk), $"the schema folder holds [{string.Join(", ", onDisk)}], the classes make [{string.Join(", ", made.Keys)}]: {Remake}");
        // The whole text is compared, so a change in indentation or line ends counts as a
        // difference, even where the schema means the same.
        foreach (var (name, text) in made)
            Assert.True(File.ReadAllText(Path.Combine(folder, name)) == text, $"{name} differs from what the classes make: {Remake}");

        // A second run on the same classes makes the same bytes, or every build would show a change.
        Assert.Equal(made, ContentSchema.ForGame());

        // And each one is a schema an editor can read.
        foreach (var name in made.Keys)
        {
            // The meta-schema judges only the form of each schema. List output gives the flat
            // details that Problems walks through.
            var result = MetaSchemas.Draft202012.Evaluate(JsonNode.Parse(made[name]), new EvaluationOptions { OutputFormat = OutputFormat.List });
            Assert.True(result.IsValid, $"{name} is not a valid draft 2020-12 schema:\n{string.Join('\n', Problems(result))}");
        }
    }

    [Fact]
    public void Every_shipped_content_file_meets_its_kinds_schema()
    {
        // The schemas are read from disk, as an editor reads them, and not made afresh; the
        // generator test is what ties the two together.
        var schemas = new ContentSchemaCheck(Path.Combine(SourceContent, ContentStore.SchemaFolder));
        var files = SchemaStamp.ContentFiles(SourceContent);
        var kinds = new HashSet<ContentKind>();
        var failures = new List<string>();
        foreach (var file in files)
        {
            var rel = Path.GetRelativePath(SourceContent, file);
            // The kind is derived from the path relative to the content folder, so an absolute
            // path won't do here. A file with no kind gives null, and Value then throws and ends
            // the test.
            var kind = ContentSchema.KindOf(rel)!.Value;
            kinds.Add(kind);
            // Problems are gathered over all files before anything is asserted, so one run lists
            // every file to mend.
            foreach (var problem in schemas.Problems(File.ReadAllText(file), kind))
                failures.Add($"{rel}: {problem}");
        }

        // Guards against an empty pass: with no files found, or only templates, the failure list
        // would be empty as well. The set holds a kind once however many files it has, and a
        // fourth shipped kind would need this number changed.
        Assert.True(kinds.Count == 3, "every kind of content file is among the shipped ones");
        Assert.True(failures.Count == 0, string.Join('\n', failures));
    }

    [Fact]
    public void Every_shipped_content_file_names_its_kinds_schema()
    {
        var unstamped = new List<string>();
        foreach (var file in SchemaStamp.ContentFiles(SourceContent))
        {
            // A root that is no object throws here. A missing key gives null, which the comparison
            // below reports as "missing".
            var root = JsonNode.Parse(File.ReadAllText(file), documentOptions: Lenient)!.AsObject();
            var named = root[ContentStore.SchemaKey]?.GetValue<string>();
            var rel = Path.GetRelativePath(SourceContent, file);
            // The text must match exactly, so another spelling of the same path is reported too.
            // Only a matching name goes on to the second check, which resolves it from the file's
            // own folder, as an editor does.
            if (named != SchemaStamp.SchemaPathFor(SourceContent, file))
                unstamped.Add($"{rel}: \"$schema\" is {(named is null ? "missing" : $"'{named}'")}");
            else if (!File.Exists(Path.Combine(Path.GetDirectoryName(file)!, named)))
                unstamped.Add($"{rel}: '{named}' does not exist");
        }

        Assert.True(unstamped.Count == 0, string.Join('\n', unstamped) + "\n" + Remake);
    }

    /// <summary>
    /// The "$schema" key is allowed at the top of a file only; the loader must pass over it there
    /// and refuse it in a nested object.
    /// </summary>
    [Fact]
    public void The_game_reads_a_file_named_by_its_schema_and_refuses_the_key_below_the_top()
    {
        using var game = new ContentFolder();
        foreach (var (file, text) in Fixtures)
            game.Write(file, text);

        // Not a template: the schema folder is never read as content.
        game.Write("schema/types.schema.json", "{ \"$defs\": {} }");
        // Six files are on disk by now, the five fixtures and the schema file. A count of five
        // shows that the schema file was left out.
        Assert.Equal(Fixtures.Length, game.Load());

        // Relies on the template Probe being the first fixture. Its root keeps its own "$schema"
        // and only the child gains one, so the error can come only from the nested key.
        game.Write("templates/Probe.json", Fixtures[0].Text.Replace("\"name\": \"Child\"", "\"$schema\": \"x\", \"name\": \"Child\"", StringComparison.Ordinal));
        var error = Assert.Throws<ContentException>(() => game.Load());
        Assert.Contains("$schema", error.Message, StringComparison.Ordinal);
    }

    /// <summary>Well-formed files of each kind that both the schema and the loader take.</summary>
    private static readonly (string File, string Text)[] Fixtures =
    [
        ("templates/Probe.json", """
            {
              "$schema": "../schema/template.schema.json",
              "name": "Probe",
              "position": [0, 1, 2],
              "scale": 2,
              "components": [
                { "type": "Rigidbody", "fields": { "IsKinematic": true, "Mass": 1 } },
                { "type": "SphereCollider", "fields": { "Radius": 0.5 } },
                { "type": "ShapeRenderer", "id": "look", "fields": { "Shape": "Sphere", "Color": "#FF6A3DFF", "Size": [1, 1, 1], "Rotation": [0, 90, 0] } },
                { "type": "FirstLevelHint", "enabled": false, "fields": { "_levels": 2 } },
                { "type": "UiLabel" },
                { "type": "PrototypeTextCounter", "fields": { "resourceType": "Coins", "prefix": "Coins: " } }
              ],
              "children": [
                { "name": "Child", "id": "child", "comment": "kept small" }
              ]
            }
            """),
        ("Settings/DebugSettings.json", """
            { "$schema": "../schema/settings.schema.json", "type": "DebugSettings", "fields": { "enableConsole": true, "keywords": [{ "key": "a", "enabled": true }] } }
            """),
        ("Settings/LevelsList.json", """
            {
              "$schema": "../schema/settings.schema.json",
              "comment": "one level",
              "type": "LevelsList",
              "fields": { "levels": ["templates/Probe"] }
            }
            """),
        ("scenes/Probe.json", """
            { "$schema": "../schema/scene.schema.json", "objects": [
              { "name": "P", "template": "templates/Probe", "position": [1, 0, 0] },
              { "name": "Q", "template": "templates/ProbeVariant", "overrides": { "ShapeRenderer[0]": { "Shape": "Box" }, "Child": { "active": false } } } ] }
            """),
        ("templates/ProbeVariant.json", """
            {
              "$schema": "../schema/template.schema.json",
              "name": "ProbeVariant",
              "base": "templates/Probe",
              "components": [ { "type": "BoxCollider", "fields": { "Size": [1, 1, 1] } } ],
              "overrides": {
                "SphereCollider": { "Radius": 0.75 },
                "Child": { "position": [0, 1, 0], "components": [ { "type": "ShapeRenderer", "fields": { "Color": "#00FF00FF" } } ] }
              }
            }
            """),
    ];

    /// <summary>
    /// Each row is one edit, meant for a rule that schema and loader both enforce. The text to
    /// replace must occur in the named fixture, and since Replace changes each occurrence, it
    /// should be unique there. For example, "Radius": 0.5 becomes "Radius": 0 in Probe.json to step
    /// below the range, while the Radius of 0.75 in ProbeVariant.json stays as it is.
    /// </summary>
    public static TheoryData<string, string, string, string> Broken => new()
    {
        // case, file, what is replaced, by what
        { "an unknown component type", "templates/Probe.json", "\"type\": \"SphereCollider\"", "\"type\": \"SphereColider\"" },
        { "a misspelt field", "templates/Probe.json", "\"Radius\": 0.5", "\"Radus\": 0.5" },
        { "a number below its range", "templates/Probe.json", "\"Radius\": 0.5", "\"Radius\": 0" },
        { "a number above the general bound", "templates/Probe.json", "\"Mass\": 1", "\"Mass\": 2e6" },
        { "a place beyond the world", "templates/Probe.json", "\"position\": [0, 1, 2]", "\"position\": [0, 20000, 2]" },
        { "a scale of zero", "templates/Probe.json", "\"scale\": 2", "\"scale\": 0" },
        { "a vector one short", "templates/Probe.json", "\"Size\": [1, 1, 1]", "\"Size\": [1, 1]" },
        { "a rotation of two numbers", "templates/Probe.json", "\"Rotation\": [0, 90, 0]", "\"Rotation\": [0, 90]" },
        { "a colour of five digits", "templates/Probe.json", "\"#FF6A3DFF\"", "\"#FF6A3\"" },
        { "a colour with a letter past F", "templates/Probe.json", "\"#FF6A3DFF\"", "\"#GG6A3DFF\"" },
        { "an enum name misspelt", "templates/Probe.json", "\"Shape\": \"Sphere\"", "\"Shape\": \"Sphear\"" },
        { "a fraction for a whole number", "templates/Probe.json", "\"_levels\": 2", "\"_levels\": 2.5" },
        { "an unknown resource kind", "templates/Probe.json", "\"resourceType\": \"Coins\"", "\"resourceType\": \"Coin\"" },
        { "a class that is no resource kind", "templates/Probe.json", "\"resourceType\": \"Coins\"", "\"resourceType\": \"Rocket\"" },
        { "a string for a number", "templates/Probe.json", "\"Radius\": 0.5", "\"Radius\": \"0.5\"" },
        { "a string for a flag", "templates/Probe.json", "\"enabled\": false", "\"enabled\": \"no\"" },
        { "an empty id", "templates/Probe.json", "\"id\": \"child\"", "\"id\": \"\"" },
        { "an unknown object key", "templates/Probe.json", "\"position\":", "\"positon\":" },
        { "an unknown component key", "templates/Probe.json", "\"enabled\": false", "\"enable\": false" },
        { "a schema key inside a component", "templates/Probe.json", "\"enabled\": false", "\"$schema\": \"x\"" },
        { "a template instance that adds children", "templates/Probe.json", "\"comment\": \"kept small\"", "\"template\": \"templates/Probe\", \"children\": []" },
        { "an unknown settings type", "Settings/DebugSettings.json", "\"DebugSettings\"", "\"DebugSetings\"" },
        { "an unknown settings key", "Settings/DebugSettings.json", "\"fields\"", "\"feilds\"" },
        { "a settings field misspelt", "Settings/DebugSettings.json", "\"enableConsole\"", "\"enableConsol\"" },
        { "a number for a record", "Settings/DebugSettings.json", "{ \"key\": \"a\", \"enabled\": true }", "1" },
        { "a record's field misspelt", "Settings/DebugSettings.json", "\"key\"", "\"kye\"" },
        { "a number for a template path", "Settings/LevelsList.json", "[\"templates/Probe\"]", "[1]" },
        { "a schema key in the fields", "Settings/LevelsList.json", "\"levels\"", "\"$schema\": \"x\", \"levels\"" },
        { "a scene without its objects", "scenes/Probe.json", "\"objects\"", "\"object\"" },
        { "an override's field misspelt", "templates/ProbeVariant.json", "\"Radius\": 0.75", "\"Radus\": 0.75" },
        { "an override below its range", "templates/ProbeVariant.json", "\"Radius\": 0.75", "\"Radius\": 0" },
        { "an override of a string for a number", "templates/ProbeVariant.json", "\"Radius\": 0.75", "\"Radius\": \"big\"" },
        { "a child's place beyond the world", "templates/ProbeVariant.json", "\"position\": [0, 1, 0]", "\"position\": [0, 20000, 0]" },
        { "the root's place among its overrides", "templates/ProbeVariant.json", "\"SphereCollider\": {", "\"scale\": 2, \"SphereCollider\": {" },
        { "a base beside a template", "templates/ProbeVariant.json", "\"base\"", "\"template\": \"templates/Probe\", \"base\"" },
        { "an instance's overrides that add", "scenes/Probe.json", "{ \"active\": false }", "{ \"children\": [] }" },
        { "an indexed override's field misspelt", "scenes/Probe.json", "\"Shape\": \"Box\"", "\"Shap\": \"Box\"" },
        { "overrides without a template", "scenes/Probe.json", "\"template\": \"templates/ProbeVariant\", ", "" },
        { "a scene object with an unknown key", "scenes/Probe.json", "\"position\"", "\"place\"" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void The_schema_flags_what_the_loader_refuses(string @case, string file, string from, string to)
    {
        // A file name that matches no fixture gives a default tuple with a null text, and the
        // assertion below fails on it. The same assertion catches a row whose old text has since
        // gone from the fixture, where Replace would change nothing.
        var original = Array.Find(Fixtures, f => f.File == file).Text;
        Assert.Contains(from, original, StringComparison.Ordinal);
        var broken = original.Replace(from, to, StringComparison.Ordinal);
        var schemas = new ContentSchemaCheck(Path.Combine(SourceContent, ContentStore.SchemaFolder));

        // The untouched fixture has to pass first, or a problem found in the broken text might
        // have nothing to do with the edit.
        Assert.Empty(schemas.Problems(original, ContentSchema.KindOf(file)!.Value));
        Assert.True(schemas.Problems(broken, ContentSchema.KindOf(file)!.Value).Count > 0, $"the schema takes {@case}: {to}");

        // All fixtures are written, not just the broken one, because they name each other: the
        // scene uses ProbeVariant, whose base is Probe. A file on its own could be refused for a
        // missing neighbour instead of for the edit.
        using var game = new ContentFolder();
        foreach (var (name, text) in Fixtures)
            game.Write(name, name == file ? broken : text);
        // Only the type of the error is checked, so the message may change freely, but any other
        // exception type fails the row.
        Assert.Throws<ContentException>(() => game.Load());
    }

    /// <summary>
    /// Every component and settings class the game can name, written with the values a new one
    /// has (and beside the components it needs): whatever of these the loader takes, the schema
    /// takes too, so no class added later is refused by editors for what the game reads.
    /// </summary>
    [Fact]
    public void The_schema_takes_every_type_the_loader_takes_with_a_new_ones_values()
    {
        using var folder = new ContentFolder();
        var files = new List<(string File, ContentKind Kind, string Text)>();
        // This first engine is asked only for its types, before any file is written. It is
        // disposed before a second one loads the samples.
        using (var engine = folder.Engine())
        {
            var types = engine.Content.Types;
            foreach (var type in types.AllDerivedFrom(typeof(Component)))
            {
                var components = new JsonArray();
                // The class comes first and the components it requires after it, so the loader
                // doesn't refuse the sample for a missing companion.
                foreach (var needed in WithNeeds(type, types))
                    components.Add(new JsonObject { ["type"] = needed.FullName, ["fields"] = NewOnesFields(needed, types) });
                // Full names keep two classes of the same short name in different namespaces
                // apart, both as file names and as the "type" in the text.
                files.Add(($"templates/{type.FullName}.json", ContentKind.Template, new JsonObject { ["components"] = components }.ToJsonString()));
            }

            foreach (var type in types.AllDerivedFrom(typeof(SettingsAsset)))
            {
                var fields = NewOnesFields(type, types);
                files.Add(($"Settings/{type.FullName}.json", ContentKind.Settings, new JsonObject { ["type"] = type.FullName, ["fields"] = fields }.ToJsonString()));
            }
        }

        foreach (var (file, _, text) in files)
            folder.Write(file, text);
        var schemas = new ContentSchemaCheck(Path.Combine(SourceContent, ContentStore.SchemaFolder));
        var taken = 0;
        var failures = new List<string>();
        using (var engine = folder.Engine())
        {
            foreach (var (file, kind, text) in files)
            {
                try
                {
                    // The store takes names without the extension, so "templates/X.json" is asked
                    // for as "templates/X", the form the fixtures use in their references.
                    if (kind == ContentKind.Settings)
                        engine.Content.LoadSettings(file[..^".json".Length]);
                    else
                        engine.Content.LoadTemplate(file[..^".json".Length]);
                }
                catch (ContentException)
                {
                    // The promise runs one way: what the loader takes, the schema must take. A
                    // refused sample proves nothing and is skipped, while an exception of another
                    // type still fails the test.
                    continue;
                }

                taken++;
                foreach (var problem in schemas.Problems(text, kind))
                    failures.Add($"{file}: {problem}\n  {text}");
            }
        }

        Assert.True(failures.Count == 0, string.Join('\n', failures));
        // Without this floor, a loader that refused every sample would let the test pass with
        // nothing tried. The division is in whole numbers: of 10 samples, 30 / 4 gives 7, so at
        // least 8 must be taken.
        Assert.True(taken > files.Count * 3 / 4, $"the loader took only {taken} of {files.Count} samples: too few for the schema to be tried on");
    }

    /// <summary>
    /// Gives the type followed by what it requires, directly or through another requirement. If A
    /// needs B and B needs C, the list grows from A to A, B and then to A, B, C.
    /// </summary>
    private static List<Type> WithNeeds(Type type, ContentTypes types)
    {
        var list = new List<Type> { type };
        // The list grows while it is walked, so the count is read anew each round and added
        // components have their own needs looked up. A foreach would throw on the change.
        for (var i = 0; i < list.Count; i++)
        {
            foreach (RequireComponentAttribute need in list[i].GetCustomAttributes(typeof(RequireComponentAttribute), inherit: true))
            {
                // A subclass already in the list meets the need. This check also ends the walk
                // when two components require each other.
                if (list.Exists(need.Type.IsAssignableFrom))
                    continue;
                var concrete = types.AllDerivedFrom(need.Type);
                // Sorting by full name makes the choice the same in each run, whatever order the
                // types come in. At least one type must fit the need, or taking the first entry
                // throws.
                concrete.Sort((a, b) => string.CompareOrdinal(a.FullName, b.FullName));
                list.Add(concrete[0]);
            }
        }

        return list;
    }

    // A class made only in code has no values of a new one to give: it is named without fields.
    private static JsonObject NewOnesFields(Type type, ContentTypes types) =>
        type.GetConstructor(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes) is null
            ? new JsonObject()
            : Sample(Activator.CreateInstance(type, nonPublic: true)!, types);

    /// <summary>The authored fields of an object as JSON, leaving out what names other files or objects.</summary>
    private static JsonObject Sample(object target, ContentTypes types)
    {
        var fields = new JsonObject();
        foreach (var (name, field) in types.AuthoredFields(target.GetType()))
        {
            // A field without a usable sample is left out of the object, so the loader and the
            // schema both see it as not given.
            if (SampleValue(field.GetValue(target), field.FieldType, types, out var json))
                fields[name] = json;
        }

        return fields;
    }

    /// <summary>
    /// Turns one value into JSON, calling itself for list items and Sample for plain objects. False
    /// means there is nothing to write, and the caller decides whether that drops a field or a
    /// whole list.
    /// </summary>
    private static bool SampleValue(object? value, Type type, ContentTypes types, out JsonNode? json)
    {
        json = null;
        // A boxed nullable holds the bare value, so the declared type is unwrapped to match it;
        // the enum, list and primitive checks below depend on that.
        type = Nullable.GetUnderlyingType(type) ?? type;
        switch (value)
        {
            // A content file holds no null: a field a new one leaves empty is left out.
            case null:
                return false;
            case string or bool or int or long or uint or short or byte:
                json = JsonValue.Create(value);
                return true;
            case float f when float.IsFinite(f):
                json = f;
                return true;
            case double d when double.IsFinite(d):
                json = d;
                return true;
            case Enum e:
                // A combination of flags without a name of its own, such as 3 for 1 and 2
                // together, is written as its number, since ToString would give a comma-separated
                // text that is no single enum name.
                json = Enum.IsDefined(type, e) ? e.ToString() : Convert.ToInt64(e, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            case System.Numerics.Vector2 v:
                json = new JsonArray(v.X, v.Y);
                return true;
            case System.Numerics.Vector3 v:
                json = new JsonArray(v.X, v.Y, v.Z);
                return true;
            case System.Numerics.Vector4 v:
                json = new JsonArray(v.X, v.Y, v.Z, v.W);
                return true;
            case System.Numerics.Quaternion q:
                json = new JsonArray(q.X, q.Y, q.Z, q.W);
                return true;
            case HostEngine.Core.UiColor c:
                // Written as four channels, where the fixtures use the "#RRGGBBAA" text, so the
                // array form of a colour is tried as well.
                json = new JsonArray(c.R, c.G, c.B, c.A);
                return true;
            // This case must stand before the list and default cases, or the default would write a
            // referenced object's own fields in place of the reference.
            case IContentValue or HostEngine.Core.EngineObject or HostEngine.Core.Component:
                return false;
            case System.Collections.IList list:
                var array = new JsonArray();
                // The item type comes from the declared type, not from the items, so a nullable or
                // enum element is handled as it is for a field. A list field must be an array or a
                // generic type.
                var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
                foreach (var item in list)
                {
                    // One item that can't be written drops the whole list, since a shortened one
                    // would no longer be the value a new object has. An empty list is written as
                    // [].
                    if (!SampleValue(item, element, types, out var itemJson))
                        return false;
                    array.Add(itemJson);
                }

                json = array;
                return true;
            default:
                // Primitives not matched above end here, such as a ulong, or a float that is
                // infinite or not a number, which JSON can't hold.
                if (type.IsPrimitive || typeof(Delegate).IsAssignableFrom(type))
                    return false;
                // Anything else is taken as a record and written field by field, like the key and
                // enabled pairs under "keywords" in the debug settings.
                json = Sample(value, types);
                return true;
        }
    }

    /// <summary>
    /// The rows cover what a text edit could spoil: indentation, which follows the file's first
    /// key, Windows line ends, a comment ahead of that key, a byte order mark, and an empty object,
    /// which gets no comma. A key already there has its value changed where it stands, even if it
    /// isn't first.
    /// </summary>
    public static TheoryData<string, string> Stamps => new()
    {
        // before, after ("S" is the schema path)
        { "{\n  \"type\": \"X\"\n}\n", "{\n  \"$schema\": \"S\",\n  \"type\": \"X\"\n}\n" },
        { "{\n    \"a\": [\n        1\n    ]\n}", "{\n    \"$schema\": \"S\",\n    \"a\": [\n        1\n    ]\n}" },
        { "{ \"objects\": [] }", "{ \"$schema\": \"S\", \"objects\": [] }" },
        { "{\r\n  \"type\": \"X\"\r\n}\r\n", "{\r\n  \"$schema\": \"S\",\r\n  \"type\": \"X\"\r\n}\r\n" },
        { "{\n  // first\n  \"type\": \"X\"\n}", "{\n  // first\n  \"$schema\": \"S\",\n  \"type\": \"X\"\n}" },
        { "{}", "{\"$schema\": \"S\"}" },
        { "{\n  \"type\": \"X\",\n  \"$schema\": \"../old.json\"\n}", "{\n  \"type\": \"X\",\n  \"$schema\": \"S\"\n}" },
        { "{\n  \"$schema\": \"S\",\n  \"type\": \"X\"\n}", "{\n  \"$schema\": \"S\",\n  \"type\": \"X\"\n}" },
        { "\uFEFF{\n  \"name\": \"É\"\n}", "\uFEFF{\n  \"$schema\": \"S\",\n  \"name\": \"É\"\n}" },
    };

    [Theory]
    [MemberData(nameof(Stamps))]
    public void Stamping_puts_the_schema_first_and_leaves_the_rest_of_the_file_as_it_was(string before, string after)
    {
        // Stamp works on bytes, so the byte order mark and line ends are part of what is compared;
        // decoding with GetString keeps the mark.
        var stamped = SchemaStamp.Stamp(Encoding.UTF8.GetBytes(before), "S", "test.json");
        Assert.Equal(after, Encoding.UTF8.GetString(stamped));
        // Stamping twice must give the same bytes, or each run of the tool would change the
        // content files again.
        Assert.Equal(stamped, SchemaStamp.Stamp(stamped, "S", "test.json"));
    }

    [Fact]
    public void Stamping_a_folder_names_each_kinds_schema_by_a_path_from_the_file_and_writes_only_what_changes()
    {
        using var folder = new ContentFolder();
        folder.Write("scenes/A.json", "{ \"objects\": [] }");
        folder.Write("templates/deep/er/B.json", "{\n  \"name\": \"B\"\n}");
        folder.Write("Settings/C.json", "{ \"type\": \"DebugSettings\" }");
        folder.Write("schema/types.schema.json", "{ \"$defs\": {} }");

        // Three of the four files get a key. The one under schema is no content and must stay as
        // written, which is checked below.
        Assert.Equal(3, SchemaStamp.StampAll(folder.Root).Count);
        Assert.StartsWith("{ \"$schema\": \"../schema/scene.schema.json\",", folder.Read("scenes/A.json"), StringComparison.Ordinal);
        // The path climbs one step for each folder between the file and the content root:
        // templates, deep and er make three.
        Assert.StartsWith("{\n  \"$schema\": \"../../../schema/template.schema.json\",", folder.Read("templates/deep/er/B.json"), StringComparison.Ordinal);
        Assert.StartsWith("{ \"$schema\": \"../schema/settings.schema.json\",", folder.Read("Settings/C.json"), StringComparison.Ordinal);
        Assert.Equal("{ \"$defs\": {} }", folder.Read("schema/types.schema.json"));
        // An empty result on the second pass shows that files already stamped are not reported as
        // changed.
        Assert.Empty(SchemaStamp.StampAll(folder.Root));
    }

    /// <summary>
    /// Two different failures, a valid array and a text cut short, must end in the same exception
    /// type with the file's name. Assert.Throws wants that exact type, so a JSON parser's own
    /// exception would not do.
    /// </summary>
    [Fact]
    public void Stamping_a_file_that_is_no_json_object_names_the_file()
    {
        var error = Assert.Throws<InvalidDataException>(() => SchemaStamp.Stamp(Encoding.UTF8.GetBytes("[1, 2]"), "S", "templates/List.json"));
        Assert.Contains("templates/List.json", error.Message, StringComparison.Ordinal);
        error = Assert.Throws<InvalidDataException>(() => SchemaStamp.Stamp(Encoding.UTF8.GetBytes("{ \"a\": "), "S", "templates/Cut.json"));
        Assert.Contains("templates/Cut.json", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Flattens an evaluation into one line for each failed keyword, with its place in the checked
    /// text. A valid result gives an empty list, which the callers read as a pass.
    /// </summary>
    private static List<string> Problems(EvaluationResults result)
    {
        // The list holds the failures of every branch tried, also of those a passing "anyOf" passed over.
        var list = new List<string>();
        if (result.IsValid)
            return list;
        foreach (var detail in result.Details)
        {
            if (detail.Errors is null)
                continue;
            foreach (var (keyword, message) in detail.Errors)
                list.Add($"{detail.InstanceLocation} ({keyword}): {message}");
        }

        return list;
    }

    /// <summary>
    /// Found once, when the class is initialised, and shared by the tests that read the shipped
    /// files.
    /// </summary>
    private static string SourceContent { get; } = FindSourceContent();

    private static string FindSourceContent()
    {
        // Climbs from the test's output folder until a folder holds Salvo.sln; Parent is null
        // above the drive's root, which ends the loop. The tests thus read the content in the
        // source tree, so moving the solution file or the content folder means changing this
        // method.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Salvo.sln")))
                return Path.Combine(dir.FullName, "src", "Salvo", "content");
        }

        throw new DirectoryNotFoundException("no Salvo.sln above " + AppContext.BaseDirectory);
    }

    /// <summary>The kinds' schemas of a schema folder, ready to check file texts against.</summary>
    private sealed class ContentSchemaCheck
    {
        private readonly Dictionary<ContentKind, JsonSchema> _kinds = new();
        /// <summary>
        /// One set of options serves all kinds, because its registry is where references between
        /// schema files are looked up.
        /// </summary>
        private readonly EvaluationOptions _options = new() { OutputFormat = OutputFormat.List };

        public ContentSchemaCheck(string folder)
        {
            // Every schema in the folder is registered before anything is evaluated, so a kind's
            // schema can refer to definitions kept in another file.
            foreach (var file in Directory.GetFiles(folder, "*.schema.json"))
                _options.SchemaRegistry.Register(JsonSchema.FromFile(file));
            // Each kind must have its file in the folder. A missing one throws here and not at the
            // first check.
            foreach (var kind in Enum.GetValues<ContentKind>())
                _kinds[kind] = JsonSchema.FromFile(Path.Combine(folder, ContentSchema.FileOf(kind)));
        }

        public List<string> Problems(string text, ContentKind kind) =>
            ContentSchemaTests.Problems(_kinds[kind].Evaluate(JsonNode.Parse(text, documentOptions: Lenient), _options));
    }

    /// <summary>A content folder of its own, and the game's content store reading every file in it.</summary>
    private sealed class ContentFolder : IDisposable
    {
        /// <summary>
        /// Each instance has a directory of its own, so tests can write the same file names without
        /// meeting each other's files.
        /// </summary>
        private readonly string _dir = Directory.CreateTempSubdirectory("salvo-schema-").FullName;

        /// <summary>
        /// This subfolder doesn't exist until the first Write creates it.
        /// </summary>
        public string Root => Path.Combine(_dir, "content");

        public void Write(string file, string text)
        {
            var path = Path.Combine(Root, file);
            // Creates the folders on the way, so a deep path like templates/deep/er/B.json needs
            // no preparation. An existing file is overwritten, which lets a test break a file and
            // load again.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }

        public string Read(string file) => File.ReadAllText(Path.Combine(Root, file));

        /// <summary>Reads every file as the game does at start; a refused one throws its content error.</summary>
        public int Load()
        {
            // A fresh engine for each load means that a file rewritten in between is read anew,
            // with nothing kept from the load before.
            using var engine = Engine();
            return engine.Content.ValidateAll();
        }

        /// <summary>An engine on this folder with the game's types, as the game starts one.</summary>
        public Engine Engine()
        {
            var engine = new Engine(new EngineOptions { ContentRoot = Root, Log = new Log { Console = null, ErrorOutput = null } });
            // The types must be registered before any content is read, since files name their
            // components and settings by class. The caller owns the engine and disposes it.
            OrreryRuntime.RegisterTypes(engine, typeof(GameBoot).Assembly);
            return engine;
        }

        /// <summary>
        /// Removes the whole temporary directory, so engines made on it should be disposed first.
        /// </summary>
        public void Dispose() => Directory.Delete(_dir, recursive: true);
    }
}
