/*
 * Checks how a resource kind is named by its class, both in code and in JSON settings. The first
 * test compares references made in code; the others write a RewardsSystemSettings.json into a
 * temporary folder, start a TestWorld on it and load the settings through the engine's content. A
 * usable name must come out as the full class name, and an unusable one must raise a
 * ContentException that says where it stands.
 */
using HostEngine.Content;
using Orrery.Systems.Progress;
using Orrery.Systems.Resources;
using Orrery.Systems.Rewards;

namespace Orrery.Tests.Resources;

public class ResourceKindRefTests
{
    [Fact]
    public void Only_the_exact_class_matches_and_the_text_form_is_its_full_name()
    {
        var xp = new XP();

        Assert.True(ResourceKindRef.Of<XP>().Matches(xp));
        Assert.False(ResourceKindRef.Of<ProgressLevel>().Matches(xp));
        // XP is a Resource, yet the base kind does not match it: the comparison is on the exact
        // class, not on inheritance.
        Assert.False(ResourceKindRef.Of<Resource>().Matches(xp));
        Assert.False(new ResourceKindRef().Matches(xp));
        Assert.False(ResourceKindRef.Of<XP>().Matches(null));
        Assert.Equal("Orrery.Systems.Progress.XP", ResourceKindRef.Of<XP>().ToString());
        Assert.Equal("(None)", new ResourceKindRef().ToString());
        // A fresh ResourceValue already refers to the base kind, so its reference is neither null
        // nor "(None)".
        Assert.Equal("Orrery.Systems.Resources.Resource", new ResourceValue().resourceType!.ToString());
        Assert.Throws<ArgumentException>(() => new ResourceKindRef(typeof(string)));
    }

    /// <summary>
    /// The full name and the bare class name both resolve; "Gems" is found although its class lives
    /// in the test assembly's own namespace.
    /// </summary>
    [Theory]
    [InlineData("\"Orrery.Systems.Progress.XP\"", "Orrery.Systems.Progress.XP")]
    [InlineData("\"Gems\"", "Orrery.Tests.Resources.Gems")]
    public void Content_files_name_the_kind_by_class(string json, string text)
    {
        using var content = new ContentFolder("{ \"rewards\": [ { \"name\": \"Coins\", \"resourceType\": " + json + " } ] }");
        using var world = content.World();

        var settings = (RewardsSystemSettings)world.Engine.Content.LoadSettings("Settings/RewardsSystemSettings")!;

        Assert.Equal(text, settings.rewards[0].resourceType?.ToString() ?? "(None)");
    }

    [Theory]
    [InlineData("\"Gold\"", "unknown resource kind class 'Gold'")]
    [InlineData("\"DebugSettings\"", "'DebugSettings' is not a resource kind")]
    [InlineData("42", "class name")]
    [InlineData("null", "null is not a value")]
    public void An_unusable_kind_name_is_a_content_error_naming_file_object_and_field(string json, string problem)
    {
        // The first entry is good and the second is bad, so the expected field path
        // rewards[1].resourceType proves that the error carries the index of the failing entry.
        using var content = new ContentFolder("{ \"rewards\": [ { \"name\": \"Coins\" }, { \"name\": \"Gold\", \"resourceType\": " + json + " } ] }");
        using var world = content.World();

        var ex = Assert.Throws<ContentException>(() => world.Engine.Content.LoadSettings("Settings/RewardsSystemSettings"));

        Assert.EndsWith("RewardsSystemSettings.json", ex.File, StringComparison.Ordinal);
        Assert.Equal("RewardsSystemSettings", ex.ObjectName);
        Assert.Equal("rewards[1].resourceType", ex.Field);
        Assert.Contains(problem, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>A content folder holding one rewards settings file.</summary>
    private sealed class ContentFolder : IDisposable
    {
        /// <summary>
        /// Each instance gets its own directory, which Dispose deletes with everything in it; the
        /// world is declared after the folder in the tests and so is disposed before it.
        /// </summary>
        private readonly string _root = Directory.CreateTempSubdirectory("orrery-content-").FullName;

        public ContentFolder(string fields)
        {
            Directory.CreateDirectory(Path.Combine(_root, "Settings"));
            File.WriteAllText(
                Path.Combine(_root, "Settings", "RewardsSystemSettings.json"),
                "{ \"type\": \"RewardsSystemSettings\", \"fields\": " + fields + " }");
        }

        public TestWorld World() => new(contentRoot: _root);

        public void Dispose() => Directory.Delete(_root, recursive: true);
    }
}
