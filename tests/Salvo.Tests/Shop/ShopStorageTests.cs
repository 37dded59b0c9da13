/*
 * Writes a preference file by hand, plays a real run over it and reads the file again afterwards.
 * A damaged shop key must cost the whole shop record but no other progress, with one error and a
 * copy of the old file. A sound record must come through with its values unchanged and no copy
 * made.
 */
using System.Text.Json;
using static StatisticsStorageTests;

/// <summary>The shop's record in the preferences of a real run: what a damaged one costs, and what it never touches.</summary>
public class ShopStorageTests
{
    /// <summary>
    /// Each row holds the JSON to splice into the file and the key the error must name. WideBlast
    /// goes up to 3, so -1 and 4 lie just outside its range. In the RocketColour row both keys are
    /// numbers, and it is the chosen one that is reported.
    /// </summary>
    public static TheoryData<string, string> DamagedKeys => new()
    {
        { "\"Shop_WideBlast\": -1", "Shop_WideBlast" },
        { "\"Shop_WideBlast\": 4", "Shop_WideBlast" },
        { "\"Shop_FastSteer\": \"two\"", "Shop_FastSteer" },
        { "\"Shop_LauncherColour\": 16", "Shop_LauncherColour" },
        { "\"Shop_RocketColour\": 2, \"Shop_RocketColour_Chosen\": 3", "Shop_RocketColour_Chosen" },
        { "\"Shop_LauncherColour_Chosen\": 9", "Shop_LauncherColour_Chosen" },
        { "\"Shop_CoinsSpent\": -5", "Shop_CoinsSpent" },
    };

    [Theory]
    [MemberData(nameof(DamagedKeys))]
    public void A_damaged_shop_key_is_one_error_line_a_copy_kept_aside_and_only_the_shop_reset(string damage, string key)
    {
        using var run = new GameRun();
        // With two dollar signs, single braces are plain JSON and only the doubled ones are filled
        // in. Shop_StrongStart is here as a sound shop key, and the first three keys as progress
        // outside the shop.
        var text = $$"""{ "Resource_Coins": 77, "Resource_ProgressLevel": 2, "CurrentLevelIndex": 1, "Shop_StrongStart": 1, "Shop_CoinsSpent": 60, {{damage}} }""";
        // A repeated key is a damaged file of its own; the spent total's case stands alone.
        if (key == "Shop_CoinsSpent")
            text = text.Replace("\"Shop_CoinsSpent\": 60, ", "", StringComparison.Ordinal);
        // The file must be in place before Play, since the run reads it as it starts.
        File.WriteAllText(run.PrefsPath, text);

        run.Play("--headless", "--frames", "300", "--verbose");

        Assert.Equal(0, run.ExitCode);
        var error = Assert.Single(run.Errors);
        Assert.Contains(run.PrefsPath, error, StringComparison.Ordinal);
        Assert.Contains(key, error, StringComparison.Ordinal);
        var copy = Assert.Single(Directory.GetFiles(run.DataDir, "prefs.json.damaged-*"));
        // The copy must match the written text exactly, so it holds the record from before the
        // reset.
        Assert.Equal(text, File.ReadAllText(copy));
        Assert.Contains(copy, error, StringComparison.Ordinal);

        var prefs = Read(run.PrefsPath);
        Assert.Equal((77, 2, 1), (Int(prefs, "Resource_Coins"), Int(prefs, "Resource_ProgressLevel"), Int(prefs, "CurrentLevelIndex")));
        // Sound shop keys go as well: Shop_StrongStart was valid, yet no key with the shop's
        // prefix may remain.
        Assert.DoesNotContain(prefs.EnumerateObject(), p => p.Name.StartsWith(ShopStore.KeyPrefix, StringComparison.Ordinal));

        // Play went on: the level was built and its launcher stands.
        Assert.Contains(run.Lines, l => l.Contains("Invoke Global Event (LevelStart)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_sound_shop_record_is_read_as_it_is_and_left_as_it_was()
    {
        using var run = new GameRun();
        File.WriteAllText(run.PrefsPath, """{ "Resource_Coins": 5, "Resource_ProgressLevel": 9, "Shop_WideBlast": 3, "Shop_TwinRocket": 1, "Shop_RocketColour": 6, "Shop_RocketColour_Chosen": 2, "Shop_CoinsSpent": 625 }""");

        run.Play("--headless", "--frames", "300");

        Assert.Empty(run.Errors);
        Assert.Empty(Directory.GetFiles(run.DataDir, "prefs.json.damaged-*"));
        var prefs = Read(run.PrefsPath);
        // Read back from the file after 300 frames, so a start that corrected or dropped a value
        // would show here. The coins are compared too: the stored purchases must not be charged
        // again.
        Assert.Equal((3, 1, 6, 2, 625, 5), (Int(prefs, "Shop_WideBlast"), Int(prefs, "Shop_TwinRocket"), Int(prefs, "Shop_RocketColour"), Int(prefs, "Shop_RocketColour_Chosen"), Int(prefs, ShopStore.SpentKey), Int(prefs, "Resource_Coins")));
    }
}
