/*
 * Checks how PreferenceStore keeps integers in a JSON file and how it behaves when that file is
 * damaged, locked or unwritable. A test usually prepares the file, opens a store on it, changes
 * values, and then reads the result through a second store or straight from the disk, so that
 * values held only in memory cannot pass for saved ones. Saving happens either through Save or at
 * the end of an Engine step. Log lines are captured as text to check what was reported and how
 * often.
 */
using System.Text.Json.Nodes;
using HostEngine.Core;
using HostEngine.Logging;
using HostEngine.Storage;

namespace HostEngine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so each case works in its own
    /// directory and Dispose removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-test-").FullName;

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (Log Log, List<string> Lines) Log()
    {
        var lines = new List<string>();
        var log = new Log { Console = null };
        // The full type name is needed because the method called Log hides the type in this
        // expression.
        log.Written += (level, m) => lines.Add(HostEngine.Logging.Log.Prefix(level) + m);
        return (log, lines);
    }

    [Fact]
    public void Values_are_read_with_a_default_written_and_deleted()
    {
        var store = new PreferenceStore(PrefsPath);
        Assert.Equal(5, store.GetInt("CurrentLevelIndex", 5));
        // Reading with a default must not store that default, or the key would exist from here on.
        Assert.False(store.HasKey("CurrentLevelIndex"));

        store.SetInt("CurrentLevelIndex", 2);
        store.SetInt("Resource_Coins", -7);
        store.Save();

        var reopened = new PreferenceStore(PrefsPath);
        Assert.Equal(2, reopened.GetInt("CurrentLevelIndex", 5));
        Assert.Equal(-7, reopened.GetInt("Resource_Coins"));

        reopened.DeleteAll();
        reopened.Save();
        // A third store proves that the deletion reached the file and not just the memory of the
        // second one.
        var emptied = new PreferenceStore(PrefsPath);
        Assert.Empty(emptied.Keys);
        Assert.Equal(5, emptied.GetInt("CurrentLevelIndex", 5));
    }

    [Fact]
    public void A_save_replaces_the_file_by_rename_so_a_reader_sees_the_old_or_the_new()
    {
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("a", 1);
        store.Save();
        // Opened before the second save and held across it. FileShare.Delete lets the file be
        // replaced on Windows while this handle is open.
        using var reader = new FileStream(PrefsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        store.SetInt("a", 2);
        store.Save();

        using var old = new StreamReader(reader);
        // The open handle still yields the complete old content, while opening the path again
        // yields the new one. Writing into the file in place would have changed what this reader
        // sees.
        Assert.Equal(1, (int)JsonNode.Parse(old.ReadToEnd())!["a"]!);
        Assert.Equal(2, (int)JsonNode.Parse(File.ReadAllText(PrefsPath))!["a"]!);
        // No temporary file may be left behind by the saves.
        Assert.Equal(["prefs.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Damage covers more than broken syntax: an array and null are valid JSON but not an object,
    /// and a repeated key leaves the value ambiguous.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("[1, 2]")]
    [InlineData("null")]
    [InlineData("{ \"a\": 1, \"a\": 2 }")]
    [InlineData("{ \"a\": 1")]
    public void A_damaged_file_is_kept_beside_it_with_an_error_line_and_the_store_starts_empty(string damaged)
    {
        File.WriteAllText(PrefsPath, damaged);
        var (log, lines) = Log();

        var store = new PreferenceStore(PrefsPath, log);

        Assert.Empty(store.Keys);
        // The name of the kept copy has a varying ending, so it is found by pattern and then
        // looked for in the error line, which must tell the user where the copy is.
        var kept = Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(kept));
        var error = Assert.Single(lines);
        Assert.StartsWith("[Error] Preferences file " + PrefsPath + " is damaged", error, StringComparison.Ordinal);
        Assert.Contains(kept, error, StringComparison.Ordinal);

        store.SetInt("a", 3);
        store.Save();
        Assert.Equal(3, new PreferenceStore(PrefsPath).GetInt("a"));
        // Saving again writes a new preferences file and must leave the kept copy untouched.
        Assert.Equal(damaged, File.ReadAllText(kept));
    }

    [Fact]
    public void Entries_that_are_not_integers_are_kept_as_they_were()
    {
        // Only "n" can be read as an int: 5000000000 is above the int limit of 2147483647 and 1.5
        // has a fraction. The others must give the caller's default rather than throw or be cut
        // down.
        File.WriteAllText(PrefsPath, """{ "text": "hello", "half": 1.5, "big": 5000000000, "nested": { "x": [1, 2] }, "flag": true, "n": 3 }""");
        var store = new PreferenceStore(PrefsPath);

        Assert.Equal(7, store.GetInt("text", 7));
        Assert.Equal(7, store.GetInt("half", 7));
        Assert.Equal(7, store.GetInt("big", 7));
        Assert.Equal(3, store.GetInt("n"));
        store.SetInt("n", 4);
        store.Save();

        var saved = JsonNode.Parse(File.ReadAllText(PrefsPath))!.AsObject();
        Assert.Equal("hello", (string)saved["text"]!);
        Assert.Equal(1.5, (double)saved["half"]!);
        Assert.Equal(5000000000L, (long)saved["big"]!);
        // The array comes back without its space because ToJsonString writes compact JSON; the
        // values are kept, not the layout.
        Assert.Equal("[1,2]", saved["nested"]!["x"]!.ToJsonString());
        Assert.True((bool)saved["flag"]!);
        Assert.Equal(4, (int)saved["n"]!);
    }

    [Fact]
    public void A_failed_write_is_an_error_line_the_frame_loop_survives_and_the_next_change_writes_all()
    {
        // A directory at the file's own path makes the write fail while the folder around it stays
        // usable.
        Directory.CreateDirectory(PrefsPath);
        var (log, lines) = Log();
        var store = new PreferenceStore(PrefsPath, log);
        using var engine = new Engine(new EngineOptions { Log = log, Prefs = store });

        store.SetInt("a", 1);
        engine.Step(0.02f);
        // The second step changes no value, and the single error below shows that the failed write
        // is not reported again every frame.
        engine.Step(0.02f);

        var error = Assert.Single(lines, l => l.StartsWith("[Error] ", StringComparison.Ordinal));
        Assert.Contains("Preferences cannot be written to " + PrefsPath, error, StringComparison.Ordinal);
        Assert.Equal(1, store.GetInt("a"));

        Directory.Delete(PrefsPath);
        // Only "b" changes now, yet "a" must reach the file too, so the failed write may not have
        // dropped it.
        store.SetInt("b", 2);
        engine.Step(0.02f);

        var reopened = new PreferenceStore(PrefsPath);
        Assert.Equal((1, 2), (reopened.GetInt("a"), reopened.GetInt("b")));
    }

    [Fact]
    public void A_file_that_cannot_be_read_at_start_is_never_overwritten()
    {
        File.WriteAllText(PrefsPath, """{ "CurrentLevelIndex": 4 }""");
        var (log, lines) = Log();
        PreferenceStore store;
        // The exclusive handle lasts only while the store is being constructed. The file is
        // readable and writable again when Save is called, so only the store's memory of the
        // failed read can hold it back.
        using (new FileStream(PrefsPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            store = new PreferenceStore(PrefsPath, log);

        Assert.Equal(0, store.GetInt("CurrentLevelIndex"));
        store.SetInt("Resource_Coins", 1);
        store.Save();
        store.SetInt("Resource_Coins", 2);
        store.Save();

        Assert.Equal(4, new PreferenceStore(PrefsPath).GetInt("CurrentLevelIndex"));
        // One line for the failed read and one for the refused write, although Save was called
        // twice.
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("[Error] Preferences file " + PrefsPath + " cannot be read", lines[0], StringComparison.Ordinal);
        Assert.Equal("[Error] Preferences are not written to " + PrefsPath + ": the file could not be read at start and is left as it was.", lines[1]);
        // Values still work in memory for the rest of the run, even though they are not written.
        Assert.Equal(2, store.GetInt("Resource_Coins"));
    }

    [Fact]
    public void Changes_are_written_at_the_end_of_the_frame_that_made_them()
    {
        var store = new PreferenceStore(PrefsPath);
        using var engine = new Engine(new EngineOptions { Log = new Log { Console = null }, Prefs = store });

        store.SetInt("CurrentLevelIndex", 1);
        // Setting a value does not touch the disk; the step that follows does, with no call to
        // Save.
        Assert.False(File.Exists(PrefsPath));
        engine.Step(0.02f);

        Assert.Equal(1, new PreferenceStore(PrefsPath).GetInt("CurrentLevelIndex"));
    }
}
