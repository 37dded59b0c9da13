/*
 * Covers the path from JSON files to live scene objects, templates and settings, and the errors
 * met on the way. Tests write files into a ContentFixture, then load them through Scenes.LoadNow,
 * Content.LoadTemplate followed by Instantiate, or Content.LoadSettings. The good cases compare
 * the built objects with the authored values; the bad ones look for the place and the problem in
 * the ContentException's message. Missing settings give null and a refused scene name gives false
 * with a logged error, so not every failure is an exception.
 */
using System.Numerics;
using HostEngine.Content;
using HostEngine.Scenes;

namespace HostEngine.Tests;

public class ContentTests
{
    /// <summary>
    /// Hero refers to "enemy" and "enemySample", which are declared further down, so references can
    /// be resolved only once the whole file is known. Mood is given by name and OtherMood by
    /// number. Turn has three numbers, which are Euler degrees, and Exact has four, which are
    /// quaternion parts.
    /// </summary>
    private const string GoodScene = """
        {
          "objects": [
            {
              "name": "Hero", "id": "hero", "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": 2,
              "components": [
                {
                  "type": "Sample", "id": "heroSample",
                  "fields": {
                    "Speed": 2.5, "Count": 7, "Label": "hi", "Flag": true,
                    "Mood": "Angry", "OtherMood": 1,
                    "Offset": [0.5, 0, -1], "Turn": [90, 0, 0], "Exact": [0, 0, 0, 2],
                    "Target": { "ref": "enemy" }, "Buddy": { "ref": "enemySample" },
                    "Spawn": "templates/Crate",
                    "Numbers": [1, 2, 3], "Record": { "name": "r", "value": 4 }, "hidden": 9
                  }
                }
              ],
              "children": [ { "name": "Hand", "id": "hand" } ]
            },
            { "name": "Enemy", "id": "enemy", "active": false, "components": [ { "type": "Sample", "id": "enemySample", "enabled": false } ] },
            { "name": "Crate copy", "template": "templates/Crate" }
          ]
        }
        """;

    /// <summary>
    /// The single 5 in Numbers marks instances of this template, which both the scene test and the
    /// list test rely on.
    /// </summary>
    private const string Crate = """
        { "name": "Crate", "components": [ { "type": "Sample", "fields": { "Numbers": [5] } } ] }
        """;

    [Fact]
    public void A_scene_file_sets_fields_refs_templates_enums_vectors_and_quaternions()
    {
        using var f = new ContentFixture(("scenes/Good.json", GoodScene), ("templates/Crate.json", Crate));
        var e = f.Engine;

        // The bare scene name stands for scenes/Good.json in the content folder.
        var scene = e.Scenes.LoadNow("Good");

        Assert.Equal(3, scene.RootCount);
        var hero = scene.GetRoot(0);
        var enemy = scene.GetRoot(1);
        var s = hero.GetComponent<Sample>()!;
        Assert.Equal(new Vector3(1, 2, 3), hero.Transform.Position);
        Assert.Equal(new Vector3(2), hero.Transform.LocalScale);
        // A yaw of 90 degrees takes forward from +Z to +X. Sines and cosines leave small rounding
        // errors, so the distance is compared with a tolerance.
        Assert.True(Vector3.Distance(Vector3.UnitX, hero.Transform.Forward) < 1e-5f);
        Assert.Equal(2.5f, s.Speed);
        Assert.Equal(7, s.Count);
        Assert.Equal("hi", s.Label);
        Assert.True(s.Flag);
        Assert.Equal(Mood.Angry, s.Mood);
        Assert.Equal(Mood.Angry, s.OtherMood);
        Assert.Equal(new Vector3(0.5f, 0, -1), s.Offset);
        // A pitch of 90 degrees is positive clockwise looking along +X, which takes +Z down to -Y.
        Assert.True(Vector3.Distance(-Vector3.UnitY, Vector3.Transform(Vector3.UnitZ, s.Turn)) < 1e-5f);
        // The authored [0, 0, 0, 2] has length 2 and must be scaled to unit length, giving [0, 0,
        // 0, 1].
        Assert.Equal(Quaternion.Identity, s.Exact);
        Assert.Same(enemy, s.Target);
        Assert.Same(enemy.GetComponent<Sample>(), s.Buddy);
        // The inactive object and its disabled component are still built and can be found and
        // referred to; only their flags differ.
        Assert.False(enemy.ActiveSelf);
        Assert.False(s.Buddy!.Enabled);
        Assert.Equal("Crate", s.Spawn!.Name);
        Assert.Equal([1, 2, 3], s.Numbers);
        Assert.Equal(("r", 4), (s.Record.name, s.Record.value));
        // The JSON key is "hidden" while the code reads Hidden, so the value is authored under one
        // name and exposed under another.
        Assert.Equal(9f, s.Hidden);
        Assert.Equal("Hand", hero.Transform.GetChild(0).SceneObject.Name);
        Assert.Equal("Crate copy", scene.GetRoot(2).Name);
        // The scene entry gives only a name and a template: the name replaces "Crate", and the
        // component with its list comes from the template.
        Assert.Equal([5], scene.GetRoot(2).GetComponent<Sample>()!.Numbers);
    }

    /// <summary>
    /// The first two rows turn about one axis and check the sign of roll. The other two mix all
    /// three axes, where a wrong order of turns gives a different rotation.
    /// </summary>
    public static TheoryData<float, float, float> EulerTurns => new()
    {
        { 0f, 0f, 90f },
        { 0f, 0f, -30f },
        { 30f, 45f, 60f },
        { -20f, 170f, 75f },
    };

    [Theory]
    [MemberData(nameof(EulerTurns))]
    public void An_authored_euler_rotation_turns_roll_then_pitch_then_yaw(float pitch, float yaw, float roll)
    {
        // Invariant formatting keeps a decimal comma or a local minus sign out of the JSON,
        // whatever culture the test runs under.
        var euler = FormattableString.Invariant($"[{pitch}, {yaw}, {roll}]");
        using var f = new ContentFixture(("templates/Turned.json", $$"""
            { "name": "Turned", "rotation": {{euler}}, "components": [ { "type": "Sample", "fields": { "Turn": {{euler}} } } ] }
            """));

        var made = f.Engine.Content.Instantiate(f.Engine.Content.LoadTemplate("templates/Turned"));

        // Each turn about its own axis, positive clockwise looking along it; the first applied is the rightmost.
        static Quaternion About(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathF.PI / 180f);
        var expected = About(Vector3.UnitY, yaw) * About(Vector3.UnitX, pitch) * About(Vector3.UnitZ, roll);
        // The same angles go through the object's rotation and through a component field, and both
        // must agree. A quaternion and its negative are the same rotation, so the absolute value
        // of the dot product is compared with 1.
        foreach (var actual in new[] { made.Transform.Rotation, made.GetComponent<Sample>()!.Turn })
            Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, $"{euler}: expected {expected}, got {actual}");
    }

    [Fact]
    public void A_template_leaving_out_a_required_component_is_refused_and_one_of_a_derived_type_will_do()
    {
        // Lacking does have a second component, but a Rigidbody is no Collider. Whole lists its
        // SphereCollider after the component that needs it, so the requirement has to be checked
        // against the full list and not just the components read so far.
        using var f = new ContentFixture(
            ("templates/Lacking.json", """{ "name": "Lacking", "components": [ { "type": "NeedsCollider" }, { "type": "Rigidbody" } ] }"""),
            ("templates/Whole.json", """{ "name": "Whole", "components": [ { "type": "NeedsCollider" }, { "type": "SphereCollider" } ] }"""));

        var ex = Assert.Throws<ContentException>(() => f.Engine.Content.LoadTemplate("templates/Lacking"));

        Assert.Equal(("content/templates/Lacking.json", "Lacking/NeedsCollider", "type"), (ex.File, ex.ObjectName, ex.Field));
        Assert.Contains("a NeedsCollider needs a Collider on the same object", ex.Message, StringComparison.Ordinal);
        var whole = f.Engine.Content.Instantiate(f.Engine.Content.LoadTemplate("templates/Whole"));
        Assert.NotNull(whole.GetComponent<NeedsCollider>());
        Assert.Empty(f.Test.Errors);
    }

    [Fact]
    public void Every_instance_of_a_template_gets_its_own_lists()
    {
        using var f = new ContentFixture(("templates/Crate.json", Crate));
        var template = f.Engine.Content.LoadTemplate("templates/Crate");

        var a = f.Engine.Content.Instantiate(template, new Vector3(1, 0, 0)).GetComponent<Sample>()!;
        var b = f.Engine.Content.Instantiate(template).GetComponent<Sample>()!;
        // Both instances exist before the list is changed, so a list shared between them, or with
        // the template, would show the 6 in b as well.
        a.Numbers.Add(6);

        Assert.Equal([5], b.Numbers);
        Assert.Equal(new Vector3(1, 0, 0), a.Transform.Position);
    }

    [Fact]
    public void A_settings_file_is_read_once_and_a_missing_one_is_none()
    {
        using var f = new ContentFixture(("Settings/SampleSettings.json", """{ "type": "SampleSettings", "fields": { "level": 3, "names": ["a", "b"] } }"""));

        var asset = Assert.IsType<SampleSettings>(f.Engine.Content.LoadSettings("Settings/SampleSettings"));

        Assert.Equal(3, asset.level);
        Assert.Equal(["a", "b"], asset.names);
        // The second load must return the same object, so a change made through one reference is
        // seen by all who load that path.
        Assert.Same(asset, f.Engine.Content.LoadSettings("Settings/SampleSettings"));
        // A missing settings file is a normal answer here, unlike a missing template named in a
        // scene, which is an error.
        Assert.Null(f.Engine.Content.LoadSettings("Settings/Missing"));
    }

    private static string Scene(string objects) => $$"""{ "objects": [ {{objects}} ] }""";

    /// <summary>
    /// Type names are matched against known components, so real .NET types such as StringBuilder
    /// are just as unknown as "Nope". A rotation takes three or four numbers: 0, 2 and 5 are
    /// refused by count, and a bare 90 is refused because, unlike scale, rotation has no
    /// single-number form. The collider on A does not satisfy its child Hand, since the requirement
    /// looks at one object only, and the error names the child without its parent.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [ { "name": "A", } """, "content/scenes/Bad.json", "not valid JSON (line")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Nope" } ] } ] }""", "content/scenes/Bad.json, object 'A', field 'type'", "unknown component type 'Nope'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "System.Text.StringBuilder" } ] } ] }""", "object 'A', field 'type'", "unknown component type 'System.Text.StringBuilder'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "System.Diagnostics.Process" } ] } ] }""", "object 'A', field 'type'", "unknown component type")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "fields": { "Sped": 1 } } ] } ] }""", "object 'A/Sample', field 'Sped'", "Sample has no authored field 'Sped'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "fields": { "notAuthored": 1 } } ] } ] }""", "field 'notAuthored'", "no authored field")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "fields": { "Target": { "ref": "ghost" } } } ] } ] }""", "object 'A/Sample', field 'Target'", "no object or component with id 'ghost'")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "fields": { "Mood": "Sleepy" } } ] } ] }""", "field 'Mood'", "\"Sleepy\" is not a member of Mood")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "fields": { "Count": 1.5 } } ] } ] }""", "field 'Count'", "is not a valid Int32")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "fields": { "Offset": [1, 2] } } ] } ] }""", "field 'Offset'", "expected 3 numbers, found 2")]
    [InlineData("""{ "objects": [ { "name": "A", "rotation": [0, 90] } ] }""", "object 'A', field 'rotation'", "expected 3 to 4 numbers, found 2")]
    [InlineData("""{ "objects": [ { "name": "A", "rotation": [0, 90, 0, 1, 0] } ] }""", "object 'A', field 'rotation'", "expected 3 to 4 numbers, found 5")]
    [InlineData("""{ "objects": [ { "name": "A", "rotation": [] } ] }""", "object 'A', field 'rotation'", "expected 3 to 4 numbers, found 0")]
    [InlineData("""{ "objects": [ { "name": "A", "rotation": 90 } ] }""", "object 'A', field 'rotation'", "expected a list of numbers, found the number 90")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "fields": { "Turn": [90] } } ] } ] }""", "object 'A/Sample', field 'Turn'", "expected 3 to 4 numbers, found 1")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "NeedsCollider" } ] } ] }""", "object 'A/NeedsCollider', field 'type'", "a NeedsCollider needs a Collider on the same object")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "SphereCollider" } ], "children": [ { "name": "Hand", "components": [ { "type": "NeedsCollider" } ] } ] } ] }""", "object 'Hand/NeedsCollider', field 'type'", "needs a Collider on the same object")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "fields": { "Spawn": "../outside" } } ] } ] }""", "field 'Spawn'", "would leave the content folder")]
    [InlineData("""{ "objects": [ { "name": "A", "components": [ { "type": "Sample", "fields": { "Spawn": "/etc/passwd" } } ] } ] }""", "field 'Spawn'", "would leave the content folder")]
    [InlineData("""{ "objects": [ { "name": "A", "template": "templates/Missing" } ] }""", "object 'A', field 'template'", "'templates/Missing' does not exist")]
    [InlineData("""{ "objects": [ { "name": "A", "colour": 1 } ] }""", "object 'A', field 'colour'", "unknown key 'colour'")]
    public void A_bad_scene_file_is_an_error_naming_file_object_and_field(string json, string where, string problem)
    {
        using var f = new ContentFixture(("scenes/Bad.json", json), ("outside.json", Crate));

        var ex = Assert.Throws<ContentException>(() => f.Engine.Scenes.LoadNow("Bad"));

        Assert.Contains(where, ex.Message, StringComparison.Ordinal);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The rows cover a template included by its own child, a template based on itself, and a cycle
    /// through two files. In the last, Ping leads to Pong and back to Ping, so the error names the
    /// template that was asked for first. An empty otherPath means there is no second file.
    /// </summary>
    [Theory]
    [InlineData("templates/Loop", """{ "name": "Loop", "children": [ { "name": "Again", "template": "templates/Loop" } ] }""", "", "")]
    [InlineData("templates/Loop", """{ "name": "Loop", "template": "templates/Loop" }""", "", "")]
    [InlineData("templates/Ping", """{ "name": "Ping", "children": [ { "template": "templates/Pong" } ] }""", "templates/Pong", """{ "name": "Pong", "children": [ { "template": "templates/Ping" } ] }""")]
    public void A_template_that_includes_itself_is_an_error_not_an_endless_build(string path, string json, string otherPath, string otherJson)
    {
        var files = new List<(string, string)> { (path + ".json", json) };
        if (otherPath.Length > 0)
            files.Add((otherPath + ".json", otherJson));
        using var f = new ContentFixture([.. files]);

        var ex = Assert.Throws<ContentException>(() => f.Engine.Content.LoadTemplate(path));

        Assert.Contains("field 'template'", ex.Message, StringComparison.Ordinal);
        Assert.Contains($"the template '{path}' would include itself", ex.Message, StringComparison.Ordinal);
        // Loading again must fail too: a half-built template left behind by the first attempt
        // would be returned here without an error.
        Assert.Throws<ContentException>(() => f.Engine.Content.LoadTemplate(path));
    }

    /// <summary>
    /// A field only holds a reference to the template and builds nothing from it, so the cycle that
    /// is refused under the "template" key is harmless here.
    /// </summary>
    [Fact]
    public void A_template_may_name_itself_in_a_field()
    {
        using var f = new ContentFixture(("templates/Self.json", """{ "name": "Self", "components": [ { "type": "Sample", "fields": { "Spawn": "templates/Self" } } ] }"""));
        var template = f.Engine.Content.LoadTemplate("templates/Self");

        var made = f.Engine.Content.Instantiate(template).GetComponent<Sample>()!;

        Assert.Same(template, made.Spawn);
    }

    /// <summary>
    /// Sample exists, but as a component, so it is unknown as a settings type. The remaining rows
    /// have a valid type and fail on a value of the wrong kind and on a key beside "type" and
    /// "fields".
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Nope" }""", "unknown settings type 'Nope'")]
    [InlineData("""{ "type": "Sample" }""", "unknown settings type 'Sample'")]
    [InlineData("""{ "type": "SampleSettings", "fields": { "level": "three" } }""", "field 'level'")]
    [InlineData("""{ "type": "SampleSettings", "extra": 1 }""", "unknown key 'extra'")]
    public void A_bad_settings_file_is_an_error_naming_it(string json, string problem)
    {
        using var f = new ContentFixture(("Settings/SampleSettings.json", json));

        var ex = Assert.Throws<ContentException>(() => f.Engine.Content.LoadSettings("Settings/SampleSettings"));

        Assert.Contains("content/Settings/SampleSettings.json", ex.Message, StringComparison.Ordinal);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The paths try a plain step up, a step up hidden behind a real folder name, an absolute path,
    /// and backslashes, which Linux would otherwise treat as ordinary characters in a file name.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("Settings/../../secret")]
    [InlineData("/tmp/secret")]
    [InlineData("Settings\\..\\..\\secret")]
    public void A_resource_path_leaving_the_content_folder_is_refused(string path)
    {
        using var f = new ContentFixture();
        // A valid settings file waits where "../secret" leads, so a loader that followed the path
        // would succeed. A path that was merely missing would give null, so the exception shows
        // that the path itself was refused.
        File.WriteAllText(Path.Combine(f.Dir, "secret.json"), """{ "type": "SampleSettings" }""");

        var ex = Assert.Throws<ContentException>(() => f.Engine.Content.LoadSettings(path));

        Assert.Contains("would leave the content folder", ex.Message, StringComparison.Ordinal);

        // The error is the one line the run ends with: nothing else is logged beside it.
        Assert.Empty(f.Test.Errors);
    }

    [Fact]
    public void A_scene_name_with_folders_is_refused_and_names_no_file()
    {
        // Seen from the scenes folder, the name below leads to this existing file inside the
        // content folder, so it is refused for containing folders and not because nothing is
        // there.
        using var f = new ContentFixture(("Settings/SampleSettings.json", """{ "type": "SampleSettings" }"""));

        // Exists answers false and logs the reason instead of throwing, so the refusal has to be
        // looked for in the error log.
        Assert.False(f.Engine.Scenes.Exists("../Settings/SampleSettings"));
        Assert.Contains(f.Test.Errors, l => l.Contains("Scene name '../Settings/SampleSettings' is refused", StringComparison.Ordinal));
    }
}
