/*
 * Checks how a running engine takes up changed content files. A test loads content, rewrites files
 * under the fixture's root, and calls ReadAgain, which returns a revision or throws; the new
 * content comes into use only when Apply is called on that revision. Template objects keep their
 * identity and show the new content through old references, whereas a settings asset is swapped
 * for a new object if its file changed. The small JSON builders differ mainly by speed, so SpeedOf
 * can tell which version of a template is in use.
 */
using HostEngine.Content;
using HostEngine.Core;

namespace HostEngine.Tests;

/// <summary>A settings asset that holds templates, as a level list does.</summary>
internal sealed class ShelfSettings : SettingsAsset
{
    /// <summary>
    /// The field's name is also its key in the JSON, so renaming it breaks the files built by Shelf
    /// and the expected "items[0]".
    /// </summary>
    public List<ObjectTemplate?> items = new();
}

/// <summary>The content folder read again under a running engine: all or nothing, and whoever holds a template sees the new one.</summary>
public sealed class ContentReadAgainTests
{
    /// <summary>
    /// The default spawn path means that Part.json has to exist beside Thing.json, because a spawn
    /// path that leads nowhere is a content error.
    /// </summary>
    private static string Thing(float speed, string spawn = "templates/Part") =>
        $$"""{ "name": "Thing", "components": [ { "type": "Sample", "fields": { "Speed": {{speed}}, "Spawn": "{{spawn}}" } } ] }""";

    private static string Part(float speed) =>
        $$"""{ "name": "Part", "components": [ { "type": "Sample", "fields": { "Speed": {{speed}} } } ] }""";

    /// <summary>
    /// Puts each path in quotes and joins them with commas; for two paths the list reads
    /// ["templates/Part", "templates/Other"].
    /// </summary>
    private static string Shelf(params string[] items) =>
        $$"""{ "type": "ShelfSettings", "fields": { "items": [{{string.Join(", ", items.Select(i => $"\"{i}\""))}}] } }""";

    /// <summary>
    /// Builds a fresh instance on each call, so the result shows what the template holds now and
    /// not what it held when the caller got it. The template needs a Sample component, or the call
    /// fails on null.
    /// </summary>
    private static float SpeedOf(ContentFixture f, ObjectTemplate template) =>
        f.Engine.Content.Instantiate(template).GetComponent<Sample>()!.Speed;

    private static void Write(ContentFixture f, string path, string json) => File.WriteAllText(Path.Combine(f.Root, path), json);

    [Fact]
    public void A_new_reading_is_used_only_once_applied_and_then_by_every_holder_of_the_old_templates()
    {
        using var f = new ContentFixture(("templates/Thing.json", Thing(1)), ("templates/Part.json", Part(10)));
        var thing = f.Engine.Content.LoadTemplate("templates/Thing");
        var part = f.Engine.Content.LoadTemplate("templates/Part");
        Write(f, "templates/Thing.json", Thing(2));
        Write(f, "templates/Part.json", Part(20));

        // The files already say 2 and 20, but reading them changes nothing in use: instances made
        // now still get 1 and 10.
        var revision = f.Engine.Content.ReadAgain();
        Assert.Equal((1f, 10f), (SpeedOf(f, thing), SpeedOf(f, part)));

        revision.Apply();
        var spawn = f.Engine.Content.Instantiate(thing).GetComponent<Sample>()!.Spawn!;
        Assert.Equal((2f, 20f, 20f), (SpeedOf(f, thing), SpeedOf(f, part), SpeedOf(f, spawn)));
        // Holders keep their references across Apply, so the spawn reached through the new Thing
        // must be the very object loaded as part before the change.
        Assert.Same(part, spawn);
        Assert.Same(thing, f.Engine.Content.LoadTemplate("templates/Thing"));
        Assert.Empty(f.Test.Errors);
    }

    /// <summary>
    /// Truncated JSON fails before any object is known, hence the null object and field. A null
    /// text means the file is deleted. In that row both Thing.json and Shelf.json refer to the
    /// missing template, and the error expected is the one from the settings file.
    /// </summary>
    [Theory]
    [InlineData("templates/Part.json", """{ "name": "Part", "components": [ { "type": "Sample", "fields": { "Speed": 3 """, "content/templates/Part.json", null, null)]
    [InlineData("templates/Part.json", """{ "name": "Part", "components": [ { "type": "Sample", "fields": { "Sped": 3 } } ] }""", "content/templates/Part.json", "Part/Sample", "Sped")]
    [InlineData("templates/Thing.json", """{ "name": "Thing", "components": [ { "type": "Sample", "fields": { "Spawn": "templates/Gone" } } ] }""", "content/templates/Thing.json", "Thing/Sample", "Spawn")]
    [InlineData("Settings/Shelf.json", """{ "type": "ShelfSettings", "fields": { "items": 4 } }""", "content/Settings/Shelf.json", "ShelfSettings", "items")]
    [InlineData("templates/Part.json", null, "content/Settings/Shelf.json", "ShelfSettings", "items[0]")]
    public void A_file_that_fails_is_named_and_the_content_in_use_stays_as_it_was(string path, string? broken, string file, string? obj, string? field)
    {
        using var f = new ContentFixture(("templates/Thing.json", Thing(1)), ("templates/Part.json", Part(10)), ("Settings/Shelf.json", Shelf("templates/Part")));
        f.Engine.Content.ValidateAll();
        var thing = f.Engine.Content.LoadTemplate("templates/Thing");
        var shelf = (ShelfSettings)f.Engine.Content.LoadSettings("Settings/Shelf")!;
        // A valid change goes in beside the broken one. If files were taken over one by one, Thing
        // would now give 2; the check for 1 below shows that one failure holds back all of them.
        Write(f, "templates/Thing.json", Thing(2));
        if (broken is null)
            File.Delete(Path.Combine(f.Root, path));
        else
            Write(f, path, broken);

        var ex = Assert.Throws<ContentException>(() => f.Engine.Content.ReadAgain());

        Assert.Equal((file, obj, field), (ex.File, ex.ObjectName, ex.Field));
        Assert.Equal(1f, SpeedOf(f, thing));
        Assert.Equal(10f, SpeedOf(f, shelf.items[0]!));
        Assert.Same(shelf, f.Engine.Content.LoadSettings("Settings/Shelf"));
        // The failed reading must not have destroyed the asset that is still in use.
        Assert.True(Alive.Is(shelf));
    }

    [Fact]
    public void A_changed_settings_file_replaces_its_asset_and_an_unchanged_one_keeps_it()
    {
        using var f = new ContentFixture(
            ("templates/Part.json", Part(10)),
            ("Settings/Shelf.json", Shelf("templates/Part")),
            ("Settings/Sample.json", """{ "type": "SampleSettings", "fields": { "level": 1 } }"""));
        f.Engine.Content.ValidateAll();
        var shelf = f.Engine.Content.LoadSettings("Settings/Shelf");
        var sample = f.Engine.Content.LoadSettings("Settings/Sample");
        Write(f, "Settings/Sample.json", """{ "type": "SampleSettings", "fields": { "level": 2 } }""");

        f.Engine.Content.ReadAgain().Apply();

        // Shelf.json was not touched, so its asset must survive Apply as the same object, which
        // keeps references to it valid.
        Assert.Same(shelf, f.Engine.Content.LoadSettings("Settings/Shelf"));
        var now = (SampleSettings)f.Engine.Content.LoadSettings("Settings/Sample")!;
        Assert.NotSame(sample, now);
        Assert.Equal(2, now.level);
        // The replaced asset is no longer alive, so code that kept the old reference can notice it
        // through Alive.Is.
        Assert.False(Alive.Is(sample));
    }

    [Fact]
    public void A_template_changed_after_the_settings_that_list_it_were_replaced_is_still_seen_through_them()
    {
        // Other.json is built with Part too, so both templates carry the name "Part"; they are
        // told apart by path.
        using var f = new ContentFixture(("templates/Part.json", Part(10)), ("templates/Other.json", Part(5)), ("Settings/Shelf.json", Shelf("templates/Part")));
        f.Engine.Content.ValidateAll();
        Write(f, "Settings/Shelf.json", Shelf("templates/Part", "templates/Other"));
        // The first Apply replaces the shelf asset. The second reading changes only the templates,
        // so the list made in this round must lead to templates that still follow later changes.
        f.Engine.Content.ReadAgain().Apply();
        Write(f, "templates/Part.json", Part(30));
        Write(f, "templates/Other.json", Part(50));

        f.Engine.Content.ReadAgain().Apply();

        var shelf = (ShelfSettings)f.Engine.Content.LoadSettings("Settings/Shelf")!;
        // Gives 30 and 50 only if both entries follow the second reading; entries stuck at the
        // first would give 10 and 5.
        Assert.Equal([30f, 50f], shelf.items.Select(t => SpeedOf(f, t!)));
    }
}
