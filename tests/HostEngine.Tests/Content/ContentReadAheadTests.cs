using HostEngine.Content;
using HostEngine.Logging;

namespace HostEngine.Tests;

/// <summary>The content read ahead on a thread of its own: the first check finds the same content and the same first error as a check that reads every file itself.</summary>
public sealed class ContentReadAheadTests
{
    private const string Part = """{ "name": "Part", "components": [ { "type": "Sample", "fields": { "Speed": 2 } } ] }""";
    private const string Settings = """{ "type": "SampleSettings", "fields": { "level": 3 } }""";

    private static Engine EngineOn(string root, ContentReadAhead? ahead)
    {
        var engine = new Engine(new EngineOptions { ContentRoot = root, ContentReadAhead = ahead, Log = new Log { Console = null }, Seed = 1 });
        engine.Content.RegisterAssembly(typeof(ContentFixture).Assembly);
        return engine;
    }

    /// <summary>What the whole check comes to: the number of files, or the error it ends with.</summary>
    private static string Check(string root, ContentReadAhead? ahead)
    {
        using var engine = EngineOn(root, ahead);
        try
        {
            return $"{engine.Content.ValidateAll()} files";
        }
        catch (ContentException ex)
        {
            return ex.Message;
        }
    }

    public static TheoryData<string, string, string, string> Folders => new()
    {
        // Whole content: a settings file, a template another one includes, and a scene.
        { Settings, Part, """{ "name": "Thing", "template": "templates/Part" }""", """{ "objects": [ { "name": "A", "template": "templates/Thing" } ] }""" },
        // A file that is not JSON comes before a later damaged one: its error is the one said.
        { "{ \"type\": ", Part, """{ "name": "Thing", "components": [ { "type": "Nope" } ] }""", """{ "objects": [] }""" },
        // A null that the parse refuses, in a scene, after whole settings and templates.
        { Settings, Part, """{ "name": "Thing", "template": "templates/Part" }""", """{ "objects": [ { "name": null } ] }""" },
        // A template included by one read earlier fails where the including file names it.
        { Settings, """{ "name": "Part", "components": [ { "type": "Sample", "fields": { "Speed": "fast" } } ] }""", """{ "name": "Thing", "template": "templates/Zed" }""", """{ "objects": [ { "name": "A", "template": "templates/Zed" } ] }""" },
        // A field the settings type lacks, with a damaged file after it.
        { """{ "type": "SampleSettings", "fields": { "nope": 1 } }""", "[1, 2", Part, """{ "objects": [] }""" },
    };

    [Theory]
    [MemberData(nameof(Folders))]
    public void The_check_comes_to_what_it_comes_to_without_reading_ahead(string settings, string part, string thing, string scene)
    {
        // "templates/Zed" sorts after "templates/Thing": a file asked for before its turn comes.
        using var f = new ContentFixture(
            ("Settings/SampleSettings.json", settings),
            ("templates/Zed.json", part),
            ("templates/Part.json", part),
            ("templates/Thing.json", thing),
            ("scenes/Main.json", scene),
            ("schema/template.schema.json", "not read as content"));

        var alone = Check(f.Root, null);
        using var ahead = ContentReadAhead.Start(f.Root);
        var readAhead = Check(f.Root, ahead);

        Assert.Equal(alone, readAhead);
    }

    [Fact]
    public void A_folder_that_cannot_be_listed_is_the_same_error_read_ahead()
    {
        var dir = Directory.CreateTempSubdirectory("content-test-").FullName;
        try
        {
            var root = Path.Combine(dir, "content");
            var alone = Check(root, null);
            using var ahead = ContentReadAhead.Start(root);

            Assert.Contains("cannot be read", alone, StringComparison.Ordinal);
            Assert.Equal(alone, Check(root, ahead));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_reading_after_the_first_check_reads_the_files_as_they_are_then()
    {
        using var f = new ContentFixture(("Settings/SampleSettings.json", Settings));
        using var ahead = ContentReadAhead.Start(f.Root);
        using var engine = EngineOn(f.Root, ahead);
        Assert.Equal(1, engine.Content.ValidateAll());

        File.WriteAllText(Path.Combine(f.Root, "Settings/SampleSettings.json"), "{ broken");

        var ex = Assert.Throws<ContentException>(() => engine.Content.ReadAgain());
        Assert.Equal("content/Settings/SampleSettings.json", ex.File);
    }

    [Fact]
    public void A_read_ahead_of_another_folder_is_not_taken()
    {
        using var good = new ContentFixture(("Settings/SampleSettings.json", Settings));
        using var bad = new ContentFixture(("Settings/SampleSettings.json", "{ broken"));
        using var ahead = ContentReadAhead.Start(bad.Root);

        Assert.Equal("1 files", Check(good.Root, ahead));
    }
}
