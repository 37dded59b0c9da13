/*
 * Runs the game headless with --level and checks the exit code, the log lines and the preferences
 * file left behind. A test that needs a stored position writes the file before Play, because the
 * run reads it, and looks at the file again afterwards. Stored positions count from 0, while
 * --level and the log count from 1. The number of levels in the expected message is read from the
 * shipped list, so it follows that list when it grows.
 */
using System.Text.Json;

public class LevelOptionTests
{
    private static int Count() => LevelsListCount.Shipped;

    [Theory]
    [InlineData("0")]
    [InlineData("x")]
    [InlineData("-1")]
    [InlineData("1.5")]
    [InlineData("99")]
    public void A_level_outside_the_list_is_one_line_naming_the_levels_and_exit_code_2(string level)
    {
        using var run = new GameRun();
        // Gives the run a position to lose: the text is compared whole afterwards, so a refused
        // option may not even reformat the file.
        File.WriteAllText(run.PrefsPath, """{ "CurrentLevelIndex": 2 }""");

        run.Play("--headless", "--frames", "30", "--level", level);

        Assert.Equal(2, run.ExitCode);
        Assert.Equal([$"[Error] --level {level}: there is no such level; the levels are 1 to {Count()}."], run.Lines);
        Assert.Equal("""{ "CurrentLevelIndex": 2 }""", File.ReadAllText(run.PrefsPath));
    }

    [Fact]
    public void An_earlier_level_is_played_again_and_the_furthest_level_stays()
    {
        using var run = new GameRun();
        File.WriteAllText(run.PrefsPath, """{ "CurrentLevelIndex": 2 }""");

        run.Play("--headless", "--autoplay", "--seed", "1", "--seconds", "45", "--level", "1");

        Assert.Empty(run.Errors);
        Assert.Matches(@"^\[Info\] Level 1 cleared after ", run.Lines.First(l => l.Contains(" cleared after ", StringComparison.Ordinal)));
        // Still index 2, the third level; storing the level after the replayed one would have left
        // 1.
        Assert.Equal(2, Stored(run, "CurrentLevelIndex"));
    }

    [Fact]
    public void A_further_level_becomes_the_furthest_and_is_played()
    {
        using var run = new GameRun();

        // No position is stored beforehand. Level 2 is index 1, and winning it stores 2.
        run.Play("--headless", "--autoplay", "--seed", "1", "--seconds", "60", "--level", "2");

        Assert.Empty(run.Errors);
        Assert.Matches(@"^\[Info\] Level 2 cleared after ", run.Lines.First(l => l.Contains(" cleared after ", StringComparison.Ordinal)));
        // Won, so the furthest level moved on from the chosen one.
        Assert.Equal(2, Stored(run, "CurrentLevelIndex"));
    }

    private static int Stored(GameRun run, string key)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(run.PrefsPath));
        return doc.RootElement.GetProperty(key).GetInt32();
    }
}

/// <summary>How many levels the shipped list holds, read from the file itself.</summary>
internal static class LevelsListCount
{
    public static int Shipped
    {
        get
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameBoot.ContentRoot, "Settings", "LevelsList.json")));
            return doc.RootElement.GetProperty("fields").GetProperty("levels").GetArrayLength();
        }
    }
}
