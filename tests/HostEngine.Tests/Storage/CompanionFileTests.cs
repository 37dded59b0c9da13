/*
 * Checks companion files, extra text files that a PreferenceStore writes along with its own
 * preferences. A test gets a companion from the store by path and label, hands it new text with
 * Update, and steps an engine that was given the same store. The frame passes the changes on to a
 * writer, so a test calls Flush or disposes the engine before it reads the file. All tests work in
 * a temporary folder of their own and collect log lines, prefix included, to check what is
 * reported and how often.
 */
using System.Text.Json.Nodes;
using HostEngine.Logging;
using HostEngine.Storage;

namespace HostEngine.Tests;

public sealed class CompanionFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("companion-test-").FullName;
    private readonly List<string> _lines = new();
    private readonly Log _log;

    public CompanionFileTests()
    {
        // Console output is off; the Written event below still delivers the lines to the list.
        _log = new Log { Console = null };
        _log.Written += (level, m) => _lines.Add(Log.Prefix(level) + m);
    }

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    private string StatsPath => Path.Combine(_dir, "Stats.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_companion_goes_out_with_the_frame_that_changed_it_the_newest_text_wins_and_the_engine_drains_it()
    {
        var store = new PreferenceStore(PrefsPath, _log);
        var stats = store.Companion(StatsPath, "Stats");
        using (var engine = new Engine(new EngineOptions { Log = _log, Prefs = store }))
        {
            stats.Update("""{ "kills": 1 }""");
            store.SetInt("Resource_Coins", 1);
            engine.Step(0.02f);
            // The frame does not promise that the file is on disk when Step returns, so the test
            // waits for the writer before reading.
            store.Flush();
            Assert.Equal(1, (int)JsonNode.Parse(File.ReadAllText(StatsPath))!["kills"]!);
            Assert.Equal(1, new PreferenceStore(PrefsPath).GetInt("Resource_Coins"));

            // No Flush in this loop: writes may fall behind the frames and texts in between may be
            // skipped, as long as the newest one ends up on disk.
            for (var i = 2; i <= 100; i++)
            {
                stats.Update($$"""{ "kills": {{i}} }""");
                store.SetInt("Resource_Coins", i);
                engine.Step(0.02f);
            }

            // No frame follows this update, so it can reach the disk only through the engine's
            // disposal at the end of the block. That is why 101 is expected for the kills but 100
            // for the coins.
            stats.Update("""{ "kills": 101 }""");
        }

        Assert.Equal(101, (int)JsonNode.Parse(File.ReadAllText(StatsPath))!["kills"]!);
        Assert.Equal(100, new PreferenceStore(PrefsPath).GetInt("Resource_Coins"));
        // Asking again for the same path gives the same object, so its text outlives the engine.
        Assert.Same(stats, store.Companion(StatsPath, "Stats"));
        Assert.Equal("""{ "kills": 101 }""", stats.Text);
        Assert.Empty(_lines);
        // Ordinal order puts the capital S before the small p. Any temporary file left behind
        // would make the list longer.
        Assert.Equal(["Stats.json", "prefs.json"], Directory.GetFiles(_dir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void A_companion_that_cannot_be_written_is_said_once_while_it_fails_and_once_when_it_is_written_again()
    {
        // A folder with something in it stands where the file should go, so every write of the
        // companion fails while prefs.json beside it can still be written.
        Directory.CreateDirectory(StatsPath);
        File.WriteAllText(Path.Combine(StatsPath, "inside"), "x");
        var store = new PreferenceStore(PrefsPath, _log);
        var stats = store.Companion(StatsPath, "Player statistics");
        using var engine = new Engine(new EngineOptions { Log = _log, Prefs = store });

        for (var i = 0; i < 20; i++)
        {
            stats.Update($$"""{ "levels": {{i}} }""");
            store.SetInt("Resource_Coins", i);
            engine.Step(0.02f);
            store.Flush();
        }

        // Twenty failed writes, one line: the failure is reported when it begins and not repeated.
        var error = Assert.Single(_lines);
        Assert.StartsWith($"[Error] Player statistics cannot be written to {StatsPath}: ", error, StringComparison.Ordinal);
        Assert.EndsWith("They are kept in memory and written with the next change.", error, StringComparison.Ordinal);
        Assert.Equal(19, new PreferenceStore(PrefsPath).GetInt("Resource_Coins"));

        Directory.Delete(StatsPath, recursive: true);
        // Five good writes follow, yet one recovery line is expected, which brings the total to
        // two.
        for (var i = 20; i < 25; i++)
        {
            stats.Update($$"""{ "levels": {{i}} }""");
            engine.Step(0.02f);
            store.Flush();
        }

        Assert.Equal(2, _lines.Count);
        Assert.Equal($"[Info] Player statistics are written to {StatsPath} again.", _lines[1]);
        Assert.Equal(24, (int)JsonNode.Parse(File.ReadAllText(StatsPath))!["levels"]!);
    }

    [Fact]
    public void A_companion_kept_as_it_is_is_never_written_but_keeps_its_newest_text_for_the_run()
    {
        File.WriteAllText(StatsPath, "{ damaged");
        var store = new PreferenceStore(PrefsPath, _log);
        var stats = store.Companion(StatsPath, "Stats");
        // Called before the first Update, so that no frame can replace the damaged text. Updates
        // still change Text in memory, which the last assertions read back.
        stats.KeepAsItIs();
        using (var engine = new Engine(new EngineOptions { Log = _log, Prefs = store }))
        {
            stats.Update("""{ "kills": 3 }""");
            engine.Step(0.02f);
        }

        Assert.Equal("{ damaged", File.ReadAllText(StatsPath));
        Assert.Equal("""{ "kills": 3 }""", store.Companion(StatsPath, "Stats").Text);
        Assert.Empty(_lines);
    }
}
