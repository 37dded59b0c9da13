/*
 * Follows stored resource amounts between the preference store and the resources system. Each test
 * puts the store into some state, lets StartResources load the kinds, then compares the count in
 * memory with the value under the "Resource_" key. A missing key, a saved 0 and an unreadable
 * value must stay distinct: the first gives the default, the second is kept, and the third counts
 * as 0 with a warning while the file keeps its text.
 */
using System.Text.Json.Nodes;
using HostEngine.Storage;
using Orrery.Systems.Progress;

namespace Orrery.Tests.Resources;

public class SavedAmountTests
{
    [Fact]
    public void A_first_run_gives_every_kind_its_default_and_writes_it_under_its_key()
    {
        using var world = new TestWorld();

        var resources = world.StartResources();

        Assert.Equal(0, resources.GetResourceCount<XP>());
        Assert.Equal(0, resources.GetResourceCount<ProgressLevel>());
        Assert.Equal(0, resources.GetResourceCount<Gems>());
        Assert.Equal(5, resources.GetResourceCount<Stars>());
        Assert.True(world.Prefs.TryGetInt("Resource_XP", out var xp) && xp == 0);
        Assert.True(world.Prefs.TryGetInt("Resource_ProgressLevel", out var level) && level == 0);
        Assert.True(world.Prefs.TryGetInt("Resource_Gems", out var gems) && gems == 0);
        // The fallback of -1 is no possible result here, so reading 5 shows that the default of
        // Stars was really written under its key.
        Assert.Equal(5, world.Prefs.GetInt("Resource_Stars", -1));
        Assert.Empty(world.Warnings);
    }

    [Fact]
    public void A_saved_amount_is_loaded_and_written_back()
    {
        using var world = new TestWorld();
        world.Prefs.SetInt("Resource_Gems", 7);
        world.Prefs.Save();

        var resources = world.StartResources();

        Assert.Equal(7, resources.GetResourceCount<Gems>());
        Assert.Equal(7, world.Prefs.GetInt("Resource_Gems", -1));
    }

    /// <summary>
    /// Stars defaults to 5, so a load that took 0 for "nothing saved" would return 5 here.
    /// </summary>
    [Fact]
    public void A_saved_amount_of_0_is_an_amount_like_any_other_even_for_a_kind_that_starts_with_more()
    {
        using var world = new TestWorld();
        world.Prefs.SetInt("Resource_Stars", 0);
        world.Prefs.SetInt("Resource_Gems", 0);

        var resources = world.StartResources();
        world.Frames(2);

        Assert.Equal(0, resources.GetResourceCount<Stars>());
        Assert.Equal(0, resources.GetResourceCount<Gems>());
        Assert.Equal(0, world.Prefs.GetInt("Resource_Stars", -1));
        Assert.Empty(world.Warnings);
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// The cases are a negative number, a string, a fraction, a number above the int limit of
    /// 2147483647, a null and an array. The key exists in each of them, so none is a first run.
    /// </summary>
    [Theory]
    [InlineData("-3")]
    [InlineData("\"abc\"")]
    [InlineData("2.5")]
    [InlineData("99999999999")]
    [InlineData("null")]
    [InlineData("[1]")]
    public void A_damaged_saved_amount_leaves_the_kind_at_0_and_the_file_as_it_was(string raw)
    {
        var dir = Directory.CreateTempSubdirectory("orrery-prefs-").FullName;
        try
        {
            var path = Path.Combine(dir, "prefs.json");
            File.WriteAllText(path, "{ \"Resource_Gems\": " + raw + ", \"Resource_XP\": 3 }");
            // The world is disposed before the file is read again, so a write made while closing
            // would be seen too.
            using (var world = new TestWorld(prefs: new PreferenceStore(path)))
            {
                var resources = world.StartResources();
                world.Frames(2);

                Assert.Equal(0, resources.GetResourceCount<Gems>());
                // One damaged value does not spoil its neighbour: XP still loads its 3.
                Assert.Equal(3, resources.GetResourceCount<XP>());
                var warning = Assert.Single(world.Warnings);
                Assert.Contains("\"Resource_Gems\"", warning, StringComparison.Ordinal);
                Assert.Empty(world.Errors);
            }

            var reread = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            Assert.True(reread.ContainsKey("Resource_Gems"));
            // The comparison is by JSON value, so the file may be formatted anew as long as the
            // damaged entry itself is unchanged.
            Assert.True(JsonNode.DeepEquals(JsonNode.Parse(raw), reread["Resource_Gems"]), reread.ToJsonString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
