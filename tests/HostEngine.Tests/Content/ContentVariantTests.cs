/*
 * Checks templates that build on a base and instances that carry overrides. The JSON constants
 * form a chain, Base to Fast to Faster, with Armed as a second variant of Base and Holder placing
 * two instances of Fast. Folder writes them into a fresh content folder, Build loads and
 * instantiates one by path, and Child, Samples and Speeds read the built objects for the asserts.
 * The two theories at the end add one bad file to the same folder and compare the file, object and
 * field the ContentException names.
 */
using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;

namespace HostEngine.Tests;

/// <summary>Templates based on others and instances with overrides: what they change, what they leave, and what they refuse.</summary>
public sealed class ContentVariantTests
{
    /// <summary>
    /// The Speed values 1 to 4 are all different, so an assert on speeds shows which Sample an
    /// override reached. Hand carries two Samples, which forces an index in overrides, and the
    /// second refers to the id "arm" further up the tree.
    /// </summary>
    private const string Base = """
        { "name": "Base", "id": "root",
          "components": [
            { "type": "Sample", "fields": { "Speed": 1, "Label": "base", "Count": 3 } },
            { "type": "BoxCollider", "fields": { "Size": [1, 1, 1] } } ],
          "children": [
            { "name": "Arm", "id": "arm", "position": [1, 0, 0],
              "components": [ { "type": "Sample", "fields": { "Speed": 2 } } ],
              "children": [
                { "name": "Hand",
                  "components": [ { "type": "Sample", "fields": { "Speed": 3 } }, { "type": "Sample", "fields": { "Speed": 4, "Target": { "ref": "arm" } } } ] } ] } ] }
        """;

    /// <summary>
    /// Override keys are component types on the root or paths to children from the root.
    /// "Sample[1]" counts from zero and picks the second Sample on Hand, so its speeds go from 3
    /// and 4 to 3 and 40.
    /// </summary>
    private const string Fast = """
        { "name": "Fast", "base": "templates/Base",
          "overrides": {
            "Sample": { "Speed": 10 },
            "Arm": { "position": [2, 0, 0], "Sample": { "Speed": 20 } },
            "Arm/Hand": { "Sample[1]": { "Speed": 40 } } } }
        """;

    /// <summary>
    /// Touches only what Fast left alone, namely the root's Label and position and Hand's first
    /// Sample, so both layers must show in the result: Hand ends with 30 from here and 40 from
    /// Fast.
    /// </summary>
    private const string Faster = """
        { "name": "Faster", "base": "templates/Fast", "position": [0, 5, 0],
          "overrides": { "Sample": { "Label": "faster" }, "Arm/Hand": { "Sample[0]": { "Speed": 30 } } } }
        """;

    /// <summary>
    /// The root's new Sample refers to an object and a component that exist only inside the
    /// overrides of Arm, so ids must resolve across everything the variant adds, whatever the order
    /// in the file.
    /// </summary>
    private const string Armed = """
        { "name": "Armed", "base": "templates/Base",
          "components": [ { "type": "Sample", "fields": { "Target": { "ref": "finger" }, "Buddy": { "ref": "armSample" } } } ],
          "overrides": {
            "Arm": { "components": [ { "type": "SphereCollider", "id": "armSample2" } ],
                     "children": [ { "name": "Finger", "id": "finger", "components": [ { "type": "Sample", "id": "armSample" } ] } ] } } }
        """;

    /// <summary>
    /// Two instances of one template side by side, only the first with overrides, so a change
    /// leaking into the shared template would show on Plain.
    /// </summary>
    private const string Holder = """
        { "name": "Holder", "children": [
          { "name": "Changed", "template": "templates/Fast", "overrides": { "Arm/Hand": { "Sample[0]": { "Speed": 7 } } } },
          { "name": "Plain", "template": "templates/Fast" } ] }
        """;

    /// <summary>
    /// Every test gets the five standard templates plus its own extra files. The standard ones must
    /// stay valid, since ValidateAll would otherwise report one of them in place of the bad file
    /// under test.
    /// </summary>
    private static ContentFixture Folder(params (string, string)[] more) =>
        new([("templates/Base.json", Base), ("templates/Fast.json", Fast), ("templates/Faster.json", Faster), ("templates/Armed.json", Armed), ("templates/Holder.json", Holder), .. more]);

    private static SceneObject Build(ContentFixture f, string path) => f.Engine.Content.Instantiate(f.Engine.Content.LoadTemplate(path));

    /// <summary>
    /// Walks down one name at a time from the given object, whose own name is not part of the path:
    /// "Arm/Hand" starts at its child Arm. A missing name throws, so a wrong path fails the test at
    /// once instead of passing a null on.
    /// </summary>
    private static SceneObject Child(SceneObject o, string path)
    {
        var at = o.Transform;
        foreach (var name in path.Split('/'))
        {
            Transform? found = null;
            for (var i = 0; i < at.ChildCount; i++)
            {
                // The loop does not stop at a match, so of two children with the same name the
                // later one is taken.
                if (at.GetChild(i).SceneObject.Name == name)
                    found = at.GetChild(i);
            }

            at = found ?? throw new InvalidOperationException($"no child {name}");
        }

        return at.SceneObject;
    }

    /// <summary>
    /// The order of this array is what the asserts index by, so it must match the order of the
    /// components on the object.
    /// </summary>
    private static Sample[] Samples(SceneObject o)
    {
        var list = new List<Sample>();
        o.GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// Without a path the object itself is read; with one, the child it leads to.
    /// </summary>
    private static float[] Speeds(SceneObject o, string? path = null) =>
        Array.ConvertAll(Samples(path is null ? o : Child(o, path)), s => s.Speed);

    [Fact]
    public void A_variant_changes_the_fields_it_names_on_the_root_and_on_children_and_keeps_the_rest_of_its_base()
    {
        using var f = Folder();

        var fast = Build(f, "templates/Fast");

        Assert.Equal("Fast", fast.Name);
        Assert.Equal([10f], Speeds(fast));
        // Label and Count are not named in Fast's overrides, so they must come through from Base
        // although Speed on the same component changed.
        Assert.Equal(("base", 3), (fast.GetComponent<Sample>()!.Label, fast.GetComponent<Sample>()!.Count));
        Assert.NotNull(fast.GetComponent<HostEngine.Physics.BoxCollider>());
        Assert.Equal(new Vector3(2, 0, 0), Child(fast, "Arm").Transform.LocalPosition);
        Assert.Equal([20f], Speeds(fast, "Arm"));
        Assert.Equal([3f, 40f], Speeds(fast, "Arm/Hand"));

        // A reference of the base still finds its own part in the variant's build.
        Assert.Same(Child(fast, "Arm"), Samples(Child(fast, "Arm/Hand"))[1].Target);
        Assert.Empty(f.Test.Errors);
    }

    [Fact]
    public void A_variant_of_a_variant_builds_on_both_and_the_bases_stay_as_they_were()
    {
        using var f = Folder();

        var faster = Build(f, "templates/Faster");
        Assert.Equal([10f], Speeds(faster));
        Assert.Equal("faster", faster.GetComponent<Sample>()!.Label);
        Assert.Equal(new Vector3(0, 5, 0), faster.Transform.LocalPosition);
        // 30 is Faster's own value and 40 comes from Fast, one step down the chain.
        Assert.Equal([30f, 40f], Speeds(faster, "Arm/Hand"));

        var fast = Build(f, "templates/Fast");
        // Fast and Base are built after Faster from the same engine, so a variant that wrote into
        // its base's data would be caught here.
        Assert.Equal(("base", 3f, 40f), (fast.GetComponent<Sample>()!.Label, Speeds(fast, "Arm/Hand")[0], Speeds(fast, "Arm/Hand")[1]));
        var plain = Build(f, "templates/Base");
        Assert.Equal([1f], Speeds(plain));
        Assert.Equal([2f], Speeds(plain, "Arm"));
        Assert.Equal([3f, 4f], Speeds(plain, "Arm/Hand"));
        Assert.Equal(new Vector3(1, 0, 0), Child(plain, "Arm").Transform.LocalPosition);
        Assert.Equal("Base", plain.Name);
    }

    [Fact]
    public void A_variant_adds_components_and_children_that_refer_to_its_base_and_to_each_other()
    {
        using var f = Folder();

        var armed = Build(f, "templates/Armed");

        var samples = Samples(armed);
        Assert.Equal(2, samples.Length);
        // Index 1 is the Sample that Armed adds; the one from Base keeps index 0, so added
        // components follow the inherited ones.
        Assert.Same(Child(armed, "Arm/Finger"), samples[1].Target);
        Assert.Same(Child(armed, "Arm/Finger").GetComponent<Sample>(), samples[1].Buddy);
        Assert.NotNull(Child(armed, "Arm").GetComponent<HostEngine.Physics.SphereCollider>());
        // Added children follow the inherited ones too, which keeps Hand first.
        Assert.Equal(["Hand", "Finger"], Enumerable.Range(0, Child(armed, "Arm").Transform.ChildCount).Select(i => Child(armed, "Arm").Transform.GetChild(i).SceneObject.Name));
        // Base is built afterwards and its Arm still has only Hand, so Finger was added to the
        // variant alone.
        Assert.Equal(1, Child(Build(f, "templates/Base"), "Arm").Transform.ChildCount);
    }

    [Fact]
    public void An_instance_with_overrides_changes_only_itself()
    {
        using var f = Folder();

        var holder = Build(f, "templates/Holder");

        Assert.Equal([7f, 40f], Speeds(holder, "Changed/Arm/Hand"));
        Assert.Equal([3f, 40f], Speeds(holder, "Plain/Arm/Hand"));
        // A fresh build of Fast still has 3, so the 7 given to the Changed instance did not reach
        // the template.
        Assert.Equal([3f, 40f], Speeds(Build(f, "templates/Fast"), "Arm/Hand"));
    }

    [Fact]
    public void A_base_read_again_is_seen_through_its_variants_and_their_instances()
    {
        using var f = Folder();
        // Both templates are loaded before the base file changes, and the same two objects are
        // instantiated afterwards, so a template already held must follow the reread.
        var fast = f.Engine.Content.LoadTemplate("templates/Fast");
        var holder = f.Engine.Content.LoadTemplate("templates/Holder");
        // Count is a field that neither Fast nor Holder overrides, so the new 5 can reach their
        // builds only through Base.
        File.WriteAllText(Path.Combine(f.Root, "templates/Base.json"), Base.Replace("\"Count\": 3", "\"Count\": 5", StringComparison.Ordinal));

        f.Engine.Content.ReadAgain().Apply();

        var built = f.Engine.Content.Instantiate(fast);
        // The new Count arrives together with Fast's own Speed of 10, so the overrides are applied
        // again on top of the changed base.
        Assert.Equal((5, 10f), (built.GetComponent<Sample>()!.Count, built.GetComponent<Sample>()!.Speed));
        Assert.Equal(5, Child(f.Engine.Content.Instantiate(holder), "Changed").GetComponent<Sample>()!.Count);
    }

    /// <summary>
    /// The expected object is the path down to the place of the mistake: a Speed of 3e7 under "Arm"
    /// and "Sample" is reported on "Fast/Arm/Sample". An unknown child is reported on the last
    /// object that was found, so "Arm/Foot" gives "Fast/Arm" with the whole key as the field. The
    /// field is null when the component's value as a whole has the wrong shape.
    /// </summary>
    [Theory]
    [InlineData("""{ "Sampel": { "Speed": 1 } }""", "Fast", "Sampel", "neither a component type on 'Fast' nor one of its children")]
    [InlineData("""{ "Arm": { "SphereCollider": { "Radius": 1 } } }""", "Fast/Arm", "SphereCollider", "has no SphereCollider")]
    [InlineData("""{ "Sample": { "Sped": 1 } }""", "Fast/Sample", "Sped", "no authored field 'Sped'")]
    [InlineData("""{ "Sample": { "Label": 3 } }""", "Fast/Sample", "Label", "expected a string")]
    [InlineData("""{ "Sample": 3 }""", "Fast/Sample", null, "an object of its fields")]
    [InlineData("""{ "Arm": { "Sample": { "Speed": 3e7 } } }""", "Fast/Arm/Sample", "Speed", "outside the range")]
    [InlineData("""{ "Arm": { "position": [0, 20000, 0] } }""", "Fast/Arm", "position", "outside the range")]
    [InlineData("""{ "Arm": { "Sample": { "Target": { "ref": "nope" } } } }""", "Fast/Arm/Sample", "Target", "no object or component with id 'nope'")]
    [InlineData("""{ "Arm/Foot": { "Sample": { "Speed": 1 } } }""", "Fast/Arm", "Arm/Foot", "its children: Hand")]
    [InlineData("""{ "Arm/Hand": { "Sample": { "Speed": 1 } } }""", "Fast/Arm/Hand", "Sample", "has 2 of Sample")]
    [InlineData("""{ "Arm/Hand": { "Sample[2]": { "Speed": 1 } } }""", "Fast/Arm/Hand", "Sample[2]", "has 2 of Sample")]
    [InlineData("""{ "position": [0, 1, 0] }""", "Fast", "overrides.position", "beside \"overrides\"")]
    [InlineData("""{ "Arm": { "Hand": { "Sample": { "Speed": 1 } } } }""", "Fast/Arm", "Hand", "by its path from the top of the overrides, \"Arm/Hand\"")]
    [InlineData("""{ "Arm": { "Sampel": { "Speed": 1 } } }""", "Fast/Arm", "Sampel", "not a component type on 'Fast/Arm' (its components: Sample)")]
    [InlineData("""[ 1 ]""", "Fast", "overrides", "expected an object")]
    public void A_bad_override_is_a_content_error_naming_file_object_and_field(string overrides, string obj, string? field, string problem)
    {
        // The doubled dollar sign makes single braces plain JSON and fills in only the doubled
        // ones. The template is named "Fast" although its file is Bad.json, which shows that the
        // reported object comes from the name in the file and not from its path.
        using var f = Folder(("templates/Bad.json", $$"""{ "name": "Fast", "base": "templates/Base", "overrides": {{overrides}} }"""));

        var ex = Assert.Throws<ContentException>(() => f.Engine.Content.ValidateAll());

        Assert.Equal(("content/templates/Bad.json", obj, field), (ex.File, ex.ObjectName, ex.Field));
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// These fail on the shape of the template itself: its base, its ids, or a key in the wrong
    /// place. The id case shows that a variant shares one set of ids with its base, as "arm" is
    /// already taken there. In the last case the loop is reported on Pool, whose base leads back to
    /// Loop, and not on the template that was asked for.
    /// </summary>
    [Theory]
    [InlineData("templates/Bad.json", """{ "name": "Bad", "base": "templates/Nope" }""", "content/templates/Bad.json", "Bad", "base", "'templates/Nope' does not exist")]
    [InlineData("templates/Bad.json", """{ "name": "Bad", "base": "templates/Bad" }""", "content/templates/Bad.json", "Bad", "base", "the variant chain loops: templates/Bad -> templates/Bad")]
    [InlineData("templates/Bad.json", """{ "name": "Bad", "base": 3 }""", "content/templates/Bad.json", "Bad", "base", "given by its template's path")]
    [InlineData("templates/Bad.json", """{ "name": "Bad", "base": "templates/Base", "template": "templates/Base" }""", "content/templates/Bad.json", "Bad", "base", "not both")]
    [InlineData("templates/Bad.json", """{ "name": "Bad", "base": "templates/Base", "children": [ { "name": "X", "id": "arm" } ] }""", "content/templates/Bad.json", "Bad", "id", "'arm' is used twice")]
    [InlineData("templates/Bad.json", """{ "name": "Bad", "children": [ { "name": "X", "base": "templates/Base" } ] }""", "content/templates/Bad.json", "X", "base", "unknown key 'base'")]
    [InlineData("templates/Bad.json", """{ "name": "Bad", "children": [ { "name": "X", "overrides": {} } ] }""", "content/templates/Bad.json", "X", "overrides", "only an instance of a template")]
    [InlineData("templates/Bad.json", """{ "name": "Bad", "children": [ { "name": "X", "template": "templates/Base", "overrides": { "Arm": { "children": [] } } } ] }""", "content/templates/Bad.json", "X/Arm", "children", "takes a variant template")]
    [InlineData("templates/Bad.json", """{ "name": "Bad", "children": [ { "name": "X", "template": "templates/Base", "overrides": { "Sample[0]": { "Count": 1.5 } } } ] }""", "content/templates/Bad.json", "X/Sample", "Count", "not a valid Int32")]
    [InlineData("templates/Loop.json", """{ "name": "Loop", "base": "templates/Pool" }""", "content/templates/Pool.json", "Pool", "base", "the variant chain loops: templates/Loop -> templates/Pool -> templates/Loop")]
    public void A_variant_that_cannot_be_built_is_a_content_error(string path, string text, string file, string obj, string field, string problem)
    {
        // Pool is written for every case, but its base Loop exists only in the last one.
        using var f = Folder((path, text), ("templates/Pool.json", """{ "name": "Pool", "base": "templates/Loop" }"""));

        // Loads the one template by its path without the extension, so "templates/Bad.json"
        // becomes "templates/Bad". Validating the whole folder would also take in Pool, whose base
        // is missing in most cases.
        var ex = Assert.Throws<ContentException>(() => f.Engine.Content.LoadTemplate(path[..^".json".Length]));

        Assert.Equal((file, obj, field), (ex.File, ex.ObjectName, ex.Field));
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }
}
