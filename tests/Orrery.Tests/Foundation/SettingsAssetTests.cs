/*
 * Checks how the static ToolSettings.Instance finds its asset, either in a JSON file under the
 * Settings folder of the content root or in one added in code, and how long the result is held.
 * The two file tests write into a fresh temporary folder, which Dispose deletes with all it holds.
 * Instance takes no engine argument, so each test first creates the engine it is to be read
 * against.
 */
using Orrery.Miscellaneous;

namespace Orrery.Tests;

public sealed class SettingsAssetTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("settings-test-").FullName;

    private string Root => Path.Combine(_dir, "content");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private void Write(string name, string json)
    {
        Directory.CreateDirectory(Path.Combine(Root, "Settings"));
        File.WriteAllText(Path.Combine(Root, "Settings", name + ".json"), json);
    }

    [Fact]
    public void A_missing_asset_is_none_on_every_access_until_it_exists_and_then_it_is_kept()
    {
        Directory.CreateDirectory(Root);
        using var o = new OrreryEngine(contentRoot: Root);

        Assert.Null(ToolSettings.Instance);
        // The second read shows that a miss is not remembered; if it were, the file written next
        // would go unseen.
        Assert.Null(ToolSettings.Instance);
        Write("ToolSettings", """{ "type": "ToolSettings", "fields": { "value": 4 } }""");
        var loaded = ToolSettings.Instance;
        Assert.NotNull(loaded);
        Assert.Equal(4, loaded.value);
        Assert.Equal("Settings/ToolSettings", loaded.ResourcePath);

        Write("ToolSettings", """{ "type": "ToolSettings", "fields": { "value": 5 } }""");
        // The file now says 5, yet the object holding 4 comes back: once found, the asset is not
        // read again.
        Assert.Same(loaded, ToolSettings.Instance);
        Assert.Empty(o.Lines);
    }

    [Fact]
    public void An_asset_of_another_type_under_the_path_gives_none()
    {
        Write("ToolSettings", """{ "type": "OtherSettings" }""");
        using var o = new OrreryEngine(contentRoot: Root);

        Assert.Null(ToolSettings.Instance);
    }

    [Fact]
    public void The_cache_belongs_to_one_engine()
    {
        ToolSettings first;
        using (var o = new OrreryEngine())
        {
            o.Engine.Content.AddSettings("Settings/ToolSettings", new ToolSettings { value = 1 });
            first = ToolSettings.Instance!;
        }

        using var next = new OrreryEngine();
        // Null here shows that the object with value 1 went with its engine.
        Assert.Null(ToolSettings.Instance);
        next.Engine.Content.AddSettings("Settings/ToolSettings", new ToolSettings { value = 2 });
        Assert.NotSame(first, ToolSettings.Instance);
        Assert.Equal(2, ToolSettings.Instance!.value);
    }
}
