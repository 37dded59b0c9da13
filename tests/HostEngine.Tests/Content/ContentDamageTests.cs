/*
 * Feeds broken numbers, paths, references and files to the content loader and checks that it
 * throws a ContentException pointing at the spot. A test writes its JSON into a ContentFixture,
 * then calls LoadTemplate for one file or ValidateAll for the whole folder, and compares File,
 * ObjectName, Field or message text. Some tests also check that the fixture's error log stays
 * empty, so the exception is the sole report. The last two tests build FIFOs, device links and
 * folder links on disk, and return early on anything but Linux.
 */
using HostEngine.Content;

namespace HostEngine.Tests;

/// <summary>Numbers, paths and files of the kind a damaged or hostile machine produces: each is one content error naming where.</summary>
public sealed class ContentDamageTests
{
    /// <summary>
    /// The extra text lands right after the name's closing quote, so it has to start with its own
    /// comma; left empty, the object holds just a name and components.
    /// </summary>
    private static string Template(string components, string extra = "") =>
        $$"""{ "name": "Thing"{{extra}}, "components": [ {{components}} ] }""";

    /// <summary>
    /// The rows separate two kinds of bad number. 1e39 fits a double but is above the float maximum
    /// of about 3.4e38, so it is "outside the range", while 1e400 and -1e999 are beyond a double as
    /// well and are "not a finite number". 3.4e38, 1e-45 and 3e7 can be held by a float and are
    /// still refused, so the limits are tighter than the type's own. Four zeros have no length, so
    /// they cannot be scaled to a unit rotation.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "SphereCollider", "fields": { "Radius": 1e39 } }""", "Thing/SphereCollider", "Radius", "outside the range")]
    [InlineData("""{ "type": "SphereCollider", "fields": { "Radius": 1e400 } }""", "Thing/SphereCollider", "Radius", "not a finite number")]
    [InlineData("""{ "type": "SphereCollider", "fields": { "Radius": 1e-45 } }""", "Thing/SphereCollider", "Radius", "outside the range")]
    [InlineData("""{ "type": "SphereCollider", "fields": { "Radius": -1 } }""", "Thing/SphereCollider", "Radius", "outside the range")]
    [InlineData("""{ "type": "CapsuleCollider", "fields": { "Height": 3.4e38 } }""", "Thing/CapsuleCollider", "Height", "outside the range")]
    [InlineData("""{ "type": "BoxCollider", "fields": { "Size": [1, 0, 1] } }""", "Thing/BoxCollider", "Size", "outside the range")]
    [InlineData("""{ "type": "BoxCollider", "fields": { "Center": [1, 1e30, 1] } }""", "Thing/BoxCollider", "Center", "outside the range")]
    [InlineData("""{ "type": "Rigidbody", "fields": { "Mass": 0 } }""", "Thing/Rigidbody", "Mass", "outside the range")]
    [InlineData("""{ "type": "Sample", "fields": { "Speed": 1e39 } }""", "Thing/Sample", "Speed", "outside the range")]
    [InlineData("""{ "type": "Sample", "fields": { "Speed": -1e999 } }""", "Thing/Sample", "Speed", "not a finite number")]
    [InlineData("""{ "type": "Sample", "fields": { "Speed": 3e7 } }""", "Thing/Sample", "Speed", "outside the range")]
    [InlineData("""{ "type": "Sample", "fields": { "Exact": [0, 0, 0, 0] } }""", "Thing/Sample", "Exact", "length above 0")]
    [InlineData("""{ "type": "Sample", "fields": { "Offset": [1, 1e309, 0] } }""", "Thing/Sample", "Offset", "not a finite number")]
    public void A_number_the_physics_or_the_world_cannot_take_is_a_content_error_naming_file_object_and_field(string component, string obj, string field, string problem)
    {
        using var f = new ContentFixture(("templates/Thing.json", Template(component)));

        var ex = Assert.Throws<ContentException>(() => f.Engine.Content.LoadTemplate("templates/Thing"));

        // The template is asked for without folder prefix or extension, but the error gives the
        // file as "content/…json". The object name is the object and the component type joined by
        // a slash.
        Assert.Equal(("content/templates/Thing.json", obj, field), (ex.File, ex.ObjectName, ex.Field));
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
        // The exception must be the one report; an error logged beside it would fail here.
        Assert.Empty(f.Test.Errors);
    }

    /// <summary>
    /// 20000 is an ordinary float, so that row tests the limit of the world and not number parsing.
    /// The scale rows cover both accepted forms, one number for all three axes and a list, and show
    /// that one negative axis is enough to be refused.
    /// </summary>
    [Theory]
    [InlineData("""  , "position": [0, 1e39, 0]""", "position")]
    [InlineData("""  , "position": [0, 20000, 0]""", "position")]
    [InlineData("""  , "rotation": [0, 1e39, 0]""", "rotation")]
    [InlineData("""  , "scale": 0""", "scale")]
    [InlineData("""  , "scale": [1, -1, 1]""", "scale")]
    public void A_placement_off_the_world_or_a_scale_without_volume_is_a_content_error(string extra, string field)
    {
        using var f = new ContentFixture(("templates/Thing.json", Template("""{ "type": "Sample" }""", extra)));

        var ex = Assert.Throws<ContentException>(() => f.Engine.Content.LoadTemplate("templates/Thing"));

        // Position, rotation and scale belong to the object itself, so the name is plain "Thing"
        // with no component type after it.
        Assert.Equal(("Thing", field), (ex.ObjectName, ex.Field));
    }

    [Theory]
    [InlineData("templates/Cr\u0000ate")]
    [InlineData("templates/Cr\u0001ate")]
    public void A_path_with_a_character_a_path_cannot_hold_is_one_content_error_naming_the_field(string path)
    {
        using var f = new ContentFixture(("templates/Thing.json", Template($$"""{ "type": "Sample", "fields": { "Spawn": "{{path.Replace("\u0000", "\\u0000", StringComparison.Ordinal).Replace("\u0001", "\\u0001", StringComparison.Ordinal)}}" } }""")));

        var ex = Assert.Throws<ContentException>(() => f.Engine.Content.LoadTemplate("templates/Thing"));

        Assert.Equal(("Thing/Sample", "Spawn"), (ex.ObjectName, ex.Field));
        Assert.Contains("a character a path cannot hold", ex.Message, StringComparison.Ordinal);
        // The message must describe the bad character without repeating it, since a raw NUL would
        // end up in the output.
        Assert.DoesNotContain('\u0000', ex.Message);
        Assert.Empty(f.Test.Errors);
    }

    [Fact]
    public void A_reference_to_a_component_of_another_type_is_a_content_error_when_the_file_is_read()
    {
        // "box" is the id of a BoxCollider while Buddy takes a Sample, so A's reference has the
        // wrong type. C's reference leads to an object without a Sample, but the error expected is
        // A's, which comes first in the file.
        const string scene = """
            { "objects": [
              { "name": "A", "components": [ { "type": "Sample", "fields": { "Buddy": { "ref": "box" } } } ] },
              { "name": "B", "id": "b", "components": [ { "type": "BoxCollider", "id": "box" } ] },
              { "name": "C", "components": [ { "type": "Sample", "fields": { "Buddy": { "ref": "b" } } } ] }
            ] }
            """;
        using var f = new ContentFixture(("scenes/Bad.json", scene));

        // No scene is loaded here: the mismatch has to be found by reading the file alone.
        var ex = Assert.Throws<ContentException>(() => f.Engine.Content.ValidateAll());

        Assert.Equal(("A/Sample", "Buddy"), (ex.ObjectName, ex.Field));
        Assert.Contains("'box' is a BoxCollider, not a Sample", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_fifo_a_device_a_link_out_of_the_folder_and_an_oversized_file_are_refused_at_once()
    {
        // mkfifo and /dev/zero are needed below; on other systems the test returns and counts as
        // passed.
        if (!OperatingSystem.IsLinux())
            return;
        using var f = new ContentFixture();
        var templates = Path.Combine(f.Root, "templates");
        Directory.CreateDirectory(templates);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(templates, "Fifo.json")))
            mkfifo.WaitForExit();
        // /dev/zero never reaches an end, so a loader that read it through would not return.
        File.CreateSymbolicLink(Path.Combine(templates, "Zero.json"), "/dev/zero");
        File.WriteAllText(Path.Combine(f.Dir, "Outside.json"), """{ "name": "Outside" }""");
        // The link's target is valid JSON, so its location outside the content folder is the one
        // thing left to refuse.
        File.CreateSymbolicLink(Path.Combine(templates, "Out.json"), Path.Combine(f.Dir, "Outside.json"));
        // The wrapping text adds 14 one-byte characters to MaxFileBytes, so the file is just 14
        // bytes over the limit and is otherwise well formed.
        File.WriteAllText(Path.Combine(templates, "Huge.json"), "{ \"name\": \"" + new string('x', (int)ContentLimits.MaxFileBytes) + "\" }");

        foreach (var (name, problem) in new[] { ("Fifo", "a FIFO"), ("Zero", "a device"), ("Out", "outside the content folder"), ("Huge", "more than") })
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Written by the reader thread and looked at only after Join has returned true, so the
            // value is complete by then. If Join times out, the assertion on it throws first.
            Exception? thrown = null;

            // A thread of its own: a read that blocks on the FIFO must not hold the test run up.
            var reader = new Thread(() => thrown = Record.Exception(() => f.Engine.Content.LoadTemplate("templates/" + name))) { IsBackground = true };
            reader.Start();
            Assert.True(reader.Join(TimeSpan.FromSeconds(1)), $"{name}: the read did not return within a second");
            var ex = Assert.IsType<ContentException>(thrown);
            Assert.Equal($"content/templates/{name}.json", ex.File);
            Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(1), $"{name} took {watch.Elapsed}");
        }
    }

    [Fact]
    public void A_folder_link_is_not_walked_at_start_and_what_it_leads_to_outside_is_refused_when_named()
    {
        if (!OperatingSystem.IsLinux())
            return;
        // Thing.json names a file that is reachable only through the folder link made below, so
        // validating Thing.json is what leads the loader to it.
        using var f = new ContentFixture(("templates/Thing.json", Template("""{ "type": "Sample", "fields": { "Spawn": "templates/linked/Secret" } }""")));
        var outside = Path.Combine(f.Dir, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "Secret.json"), """{ "name": "Secret" }""");
        Directory.CreateSymbolicLink(Path.Combine(f.Root, "templates", "linked"), outside);
        // This link leads to the root of the file system; a walk that followed it would leave the
        // content folder and wander through the whole machine.
        Directory.CreateSymbolicLink(Path.Combine(f.Root, "templates", "everything"), "/");

        var ex = Assert.Throws<ContentException>(() => f.Engine.Content.ValidateAll());

        // The error names the file reached through the link, not Thing.json, which refers to it.
        Assert.Equal("content/templates/linked/Secret.json", ex.File);
        Assert.Contains("outside the content folder", ex.Message, StringComparison.Ordinal);
    }
}
