/// <summary>A level list that names a level the game cannot build stops the start, before any map or level is shown.</summary>
public class LevelListContentTests
{
    /// <summary>
    /// Both cases spoil the second entry of a copied list: "missing" points the entry at a template
    /// that does not exist, "broken" leaves the list alone and cuts the template short.
    /// </summary>
    [Theory]
    [InlineData("missing")]
    [InlineData("broken")]
    public void A_level_list_naming_a_missing_or_broken_template_is_one_content_error_at_start(string fault)
    {
        using var run = new GameRun();
        var content = Path.Combine(run.DataDir, "content");
        CopyFolder(GameBoot.ContentRoot, content);
        var list = Path.Combine(content, "Settings", "LevelsList.json");
        using var shipped = System.Text.Json.JsonDocument.Parse(File.ReadAllText(list));
        // Index 1 leaves the first level intact, so a start that looked at the first level alone
        // would not notice the fault.
        var entry = shipped.RootElement.GetProperty("fields").GetProperty("levels")[1].GetString()!;
        var template = Path.Combine(content, entry + ".json");
        string named;
        if (fault == "missing")
        {
            // The quotes are part of the match, so a longer path that begins with the same text is
            // left as it is.
            File.WriteAllText(list, File.ReadAllText(list).Replace($"\"{entry}\"", "\"templates/levels/Nowhere\"", StringComparison.Ordinal));
            named = "Nowhere.json";
        }
        else
        {
            // Keeps the first 40 characters, so the file exists but is cut off; the slice would
            // throw on a shorter template.
            File.WriteAllText(template, File.ReadAllText(template)[..40]);
            named = Path.GetFileName(template);
        }

        run.Play("--headless", "--frames", "30", "--verbose", "--scene", "LevelMap", "--content", content);

        Assert.Equal(1, run.ExitCode);
        var error = Assert.Single(run.Errors);
        Assert.StartsWith("[Error] Content error in ", error, StringComparison.Ordinal);
        Assert.Contains(named, error, StringComparison.Ordinal);
        // No scene may report activation, not even the map asked for with --scene, which shows
        // that the check comes before it.
        Assert.DoesNotContain(run.Lines, l => l.EndsWith(" activated", StringComparison.Ordinal));
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed when the source has no subfolders, since the loop above then creates nothing and
        // File.Copy needs an existing folder.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }
}
