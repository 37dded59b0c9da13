/*
 * Checks that the preference store keeps its values in memory and on disk through normal use,
 * damaged files and failing writes. A change is held in memory until Save writes it or the end of
 * an engine frame hands it to a writer; Flush waits for that writer, and disposing the engine
 * drains it. The tests therefore flush, save or dispose before they look at the disk, and usually
 * open a second store on the same path to see what was really written. Log collects the log lines,
 * since most failures are reported there instead of being thrown.
 */
using System.Text.Json.Nodes;
using HostEngine.Logging;
using HostEngine.Storage;

namespace HostEngine.Tests;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-test-").FullName;

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static (Log Log, List<string> Lines) Log()
    {
        var lines = new List<string>();
        var log = new Log { Console = null };
        // The full name is needed because inside this class a plain Log in an expression means the
        // method and not the type.
        log.Written += (level, m) => lines.Add(HostEngine.Logging.Log.Prefix(level) + m);
        return (log, lines);
    }

    /// <summary>
    /// The cases cover what a rewrite could easily alter: the smallest int, an integer beyond long,
    /// the trailing zero of 1.50, an exponent, escapes and empty containers.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("""{ "CurrentLevelIndex": 3, "Resource_Coins": -2147483648 }""")]
    [InlineData("""{ "Name": "Ёлка <b>&'\"\\ \u0001 \ud83d\ude00", "Big": 12345678901234567890, "Half": 1.50, "Tiny": -1e-7 }""")]
    [InlineData("""{ "Nested": { "A": [1, [2, [3, { "B": null }]], true, false, "x"], "Empty": {}, "None": [] } }""")]
    public void A_saved_store_is_the_same_text_as_the_serializer_writes_indented(string stored)
    {
        File.WriteAllText(PrefsPath, stored);
        var store = new PreferenceStore(PrefsPath);
        store.SetInt("Written", 7);
        store.Save();

        // In the store's own order of keys.
        var parsed = (JsonNode.Parse(stored) as JsonObject)!;
        parsed["Written"] = 7;
        var expected = new JsonObject();
        // A node can have one parent only, so each value is cloned before it goes into the second
        // object. A JSON null is a C# null here, hence the conditional call.
        foreach (var key in store.Keys)
            expected[key] = parsed[key]?.DeepClone();
        Assert.Equal(expected.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }), File.ReadAllText(PrefsPath));
    }

    [Fact]
    public void Values_are_read_with_a_default_written_and_deleted()
    {
        var store = new PreferenceStore(PrefsPath);
        Assert.Equal(5, store.GetInt("CurrentLevelIndex", 5));
        // Reading with a default must not add the key.
        Assert.False(store.HasKey("CurrentLevelIndex"));

        store.SetInt("CurrentLevelIndex", 2);
        store.SetInt("Resource_Coins", -7);
        store.Save();

        var reopened = new PreferenceStore(PrefsPath);
        Assert.Equal(2, reopened.GetInt("CurrentLevelIndex", 5));
        Assert.Equal(-7, reopened.GetInt("Resource_Coins"));

        reopened.DeleteAll();
        reopened.Save();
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
        // Sharing Delete lets the file be replaced while this handle is open on systems that
        // enforce sharing. The handle keeps reading the file it opened, so it still sees 1 after
        // the path holds 2.
        using var reader = new FileStream(PrefsPath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

        store.SetInt("a", 2);
        store.Save();

        using var old = new StreamReader(reader);
        Assert.Equal(1, (int)JsonNode.Parse(old.ReadToEnd())!["a"]!);
        Assert.Equal(2, (int)JsonNode.Parse(File.ReadAllText(PrefsPath))!["a"]!);
        // The temporary file of the save must be gone as well.
        Assert.Equal(["prefs.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    /// <summary>
    /// Valid JSON can count as damaged too: the root must be an object, and a repeated key is
    /// refused.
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
        var kept = Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(kept));
        var error = Assert.Single(lines);
        Assert.StartsWith("[Error] Preferences file " + PrefsPath + " is damaged", error, StringComparison.Ordinal);
        Assert.Contains(kept, error, StringComparison.Ordinal);

        // With the damaged file moved aside the path is free, so saving works as usual and must
        // not touch the kept copy.
        store.SetInt("a", 3);
        store.Save();
        Assert.Equal(3, new PreferenceStore(PrefsPath).GetInt("a"));
        Assert.Equal(damaged, File.ReadAllText(kept));
    }

    [Fact]
    public void Entries_that_are_not_integers_are_kept_as_they_were()
    {
        File.WriteAllText(PrefsPath, """{ "text": "hello", "half": 1.5, "big": 5000000000, "nested": { "x": [1, 2] }, "flag": true, "n": 3 }""");
        var store = new PreferenceStore(PrefsPath);

        // A value that is no int gives the caller's default: 5000000000 is a whole number but
        // exceeds the int maximum of 2147483647.
        Assert.Equal(7, store.GetInt("text", 7));
        Assert.Equal(7, store.GetInt("half", 7));
        Assert.Equal(7, store.GetInt("big", 7));
        Assert.Equal(3, store.GetInt("n"));
        // Changing one key makes the save rewrite the whole file, which is when the entries GetInt
        // cannot read could be lost.
        store.SetInt("n", 4);
        store.Save();

        var saved = JsonNode.Parse(File.ReadAllText(PrefsPath))!.AsObject();
        Assert.Equal("hello", (string)saved["text"]!);
        Assert.Equal(1.5, (double)saved["half"]!);
        Assert.Equal(5000000000L, (long)saved["big"]!);
        Assert.Equal("[1,2]", saved["nested"]!["x"]!.ToJsonString());
        Assert.True((bool)saved["flag"]!);
        Assert.Equal(4, (int)saved["n"]!);
    }

    [Fact]
    public void A_failed_write_is_an_error_line_the_frame_loop_survives_and_the_next_change_writes_all()
    {
        // A folder at the file's path makes the write fail, and removing it later brings the disk
        // back.
        Directory.CreateDirectory(PrefsPath);
        var (log, lines) = Log();
        var store = new PreferenceStore(PrefsPath, log);
        using var engine = new Engine(new EngineOptions { Log = log, Prefs = store });

        store.SetInt("a", 1);
        engine.Step(0.02f);
        // The second frame has no new change, and the failure must not be reported again.
        engine.Step(0.02f);
        store.Flush();

        var error = Assert.Single(lines, l => l.StartsWith("[Error] ", StringComparison.Ordinal));
        Assert.Contains("Preferences cannot be written to " + PrefsPath, error, StringComparison.Ordinal);
        Assert.Equal(1, store.GetInt("a"));

        Directory.Delete(PrefsPath);
        // The write after this change must carry "a" too, though the only attempt to write it
        // failed.
        store.SetInt("b", 2);
        engine.Step(0.02f);
        store.Flush();

        var reopened = new PreferenceStore(PrefsPath);
        Assert.Equal((1, 2), (reopened.GetInt("a"), reopened.GetInt("b")));
    }

    [Fact]
    public async Task A_write_that_throws_something_other_than_a_disk_error_still_lets_flush_return()
    {
        // A NUL cannot be in a file name: the writer meets an argument error, not an I/O error.
        var (log, lines) = Log();
        var store = new PreferenceStore(Path.Combine(_dir, "pre\0fs.json"), log);
        store.SetInt("a", 1);

        // Run as a task so that a Save that never returns fails the test after ten seconds instead
        // of hanging the run.
        var flushed = Task.Run(store.Save);

        Assert.Same(flushed, await Task.WhenAny(flushed, Task.Delay(TimeSpan.FromSeconds(10))));
        Assert.Single(lines, l => l.StartsWith("[Error] Preferences cannot be written", StringComparison.Ordinal));
        Assert.Equal(1, store.GetInt("a"));
    }

    [Fact]
    public void A_file_that_cannot_be_read_at_start_is_never_overwritten()
    {
        File.WriteAllText(PrefsPath, """{ "CurrentLevelIndex": 4 }""");
        var (log, lines) = Log();
        PreferenceStore store;
        // The exclusive handle is held just while the store is constructed. The file can be
        // written again afterwards, so it is the store's own refusal that protects it in the saves
        // below.
        using (new FileStream(PrefsPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            store = new PreferenceStore(PrefsPath, log);

        Assert.Equal(0, store.GetInt("CurrentLevelIndex"));
        store.SetInt("Resource_Coins", 1);
        store.Save();
        store.SetInt("Resource_Coins", 2);
        store.Save();

        Assert.Equal(4, new PreferenceStore(PrefsPath).GetInt("CurrentLevelIndex"));
        // Both saves stay silent: the line from the start already says that the file is left
        // alone.
        var error = Assert.Single(lines);
        Assert.StartsWith("[Error] Preferences file " + PrefsPath + " cannot be read", error, StringComparison.Ordinal);
        Assert.EndsWith("the file is left as it was.", error, StringComparison.Ordinal);
        // The store goes on working in memory for the rest of the run.
        Assert.Equal(2, store.GetInt("Resource_Coins"));
    }

    [Fact]
    public void Changes_are_written_at_the_end_of_the_frame_that_made_them()
    {
        var store = new PreferenceStore(PrefsPath);
        using var engine = new Engine(new EngineOptions { Log = new Log { Console = null }, Prefs = store });

        store.SetInt("CurrentLevelIndex", 1);
        // Setting a value does not touch the disk by itself; the end of the frame does the handing
        // over.
        Assert.False(File.Exists(PrefsPath));
        engine.Step(0.02f);
        store.Flush();

        Assert.Equal(1, new PreferenceStore(PrefsPath).GetInt("CurrentLevelIndex"));
    }

    [Fact]
    public void The_frame_hands_changes_to_the_writer_the_newest_wins_and_the_engine_drains_it_at_its_end()
    {
        var store = new PreferenceStore(PrefsPath);
        // The block ends before the file is read, because disposing the engine is what waits for
        // the last write. There is no Flush here on purpose of that check.
        using (var engine = new Engine(new EngineOptions { Log = new Log { Console = null }, Prefs = store }))
        {
            // The writer may skip values that were overtaken by newer ones, so the test asks for
            // the last one and not for 200 writes.
            for (var i = 1; i <= 200; i++)
            {
                store.SetInt("Resource_Coins", i);
                engine.Step(0.02f);
            }
        }

        Assert.Equal(200, new PreferenceStore(PrefsPath).GetInt("Resource_Coins"));
        Assert.Equal(["prefs.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }

    [Fact]
    public void A_failing_disk_is_said_once_while_it_fails_and_its_recovery_once()
    {
        Directory.CreateDirectory(PrefsPath);
        var (log, lines) = Log();
        var store = new PreferenceStore(PrefsPath, log);
        // Each round changes the value, so each Save has something to write and fails anew, yet
        // one line is logged in all.
        for (var i = 0; i < 5; i++)
        {
            store.SetInt("Resource_Coins", i);
            store.Save();
        }

        Assert.Single(lines);
        Directory.Delete(PrefsPath);
        store.SetInt("Resource_Coins", 9);
        store.Save();
        store.SetInt("Resource_Coins", 10);
        store.Save();

        // Two saves succeed after the recovery, but the first alone is announced.
        Assert.Equal(2, lines.Count);
        Assert.Equal("[Info] Preferences are written to " + PrefsPath + " again.", lines[1]);
        Assert.Equal(10, new PreferenceStore(PrefsPath).GetInt("Resource_Coins"));
    }

    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a device")]
    public async Task A_store_that_is_not_a_plain_file_is_one_error_line_and_left_alone(string kind)
    {
        // Opening a FIFO for reading waits for a writer, and /dev/zero never ends, so a store that
        // simply read its path would hang on either one.
        if (kind == "a FIFO")
            await System.Diagnostics.Process.Start("mkfifo", PrefsPath).WaitForExitAsync();
        else
            File.CreateSymbolicLink(PrefsPath, "/dev/zero");
        var (log, lines) = Log();

        // The constructor runs as a task with a time limit, so a blocked open or an endless read
        // fails the test.
        var store = await Task.Run(() => new PreferenceStore(PrefsPath, log)).WaitAsync(TimeSpan.FromSeconds(5));
        store.SetInt("a", 1);
        store.Save();

        // The change is kept in memory, and the Save adds no second error line.
        Assert.Equal(["a"], store.Keys);
        Assert.StartsWith("[Error] Preferences file " + PrefsPath + " cannot be read", Assert.Single(lines), StringComparison.Ordinal);
    }

    [Fact]
    public void While_writes_are_held_nothing_reaches_the_disk_and_once_let_go_the_held_changes_do()
    {
        File.WriteAllText(PrefsPath, "{ \"Resource_Coins\": 9 }");
        var store = new PreferenceStore(PrefsPath) { WritesHeld = true };

        // The deletion is the change being held; none of the four calls below may write it or
        // forget that it is still to be written.
        store.DeleteAll();
        store.SaveIfChanged();
        store.Save();
        // Readying the first write while held writes nothing and leaves the changes to go out.
        store.PrepareWriting();
        store.Flush();
        Assert.Equal("{ \"Resource_Coins\": 9 }", File.ReadAllText(PrefsPath));

        store.WritesHeld = false;
        // This writes only if the store still counts as changed, so it fails the test if a call
        // made while writes were held cleared that state.
        store.SaveIfChanged();
        store.Flush();
        Assert.False(new PreferenceStore(PrefsPath).HasKey("Resource_Coins"));
    }

    [Fact]
    public void A_store_too_large_to_read_is_kept_aside_as_damaged_and_a_fresh_one_is_written_again()
    {
        // The text is valid JSON, so its size alone makes it damaged: the brackets, key and quotes
        // add 11 bytes to the maximum.
        var huge = "{ \"a\": \"" + new string('x', (int)PreferenceStore.MaxFileBytes) + "\" }";
        File.WriteAllText(PrefsPath, huge);
        var (log, lines) = Log();

        var store = new PreferenceStore(PrefsPath, log);
        store.SetInt("Resource_Coins", 7);
        store.Save();

        Assert.Equal(7, new PreferenceStore(PrefsPath).GetInt("Resource_Coins"));
        var kept = Assert.Single(Directory.GetFiles(_dir, "prefs.json.damaged-*"));
        // The text is plain ASCII, so its length in characters equals the file's length in bytes.
        Assert.Equal(huge.Length, new FileInfo(kept).Length);
        var error = Assert.Single(lines);
        Assert.StartsWith("[Error] Preferences file " + PrefsPath + " is damaged (", error, StringComparison.Ordinal);
        Assert.Contains(kept, error, StringComparison.Ordinal);
    }

    /// <summary>A damaged store in a folder or file that cannot be changed: one line, an empty store, nothing left beside it.</summary>
    [Theory]
    [InlineData("read-only folder")]
    [InlineData("immutable file")]
    public void A_damaged_store_that_cannot_be_moved_aside_is_one_error_line_and_an_empty_store_in_memory(string how)
    {
        File.WriteAllText(PrefsPath, "{ damaged");
        // Where the lock cannot be set, the test ends here without checking anything; LockDown has
        // then undone nothing and needs no Unlock.
        if (!LockDown(how))
            return;
        try
        {
            // The second start finds the same damaged file and must behave like the first, with
            // one line in its own log.
            for (var start = 0; start < 2; start++)
            {
                var (log, lines) = Log();
                var store = new PreferenceStore(PrefsPath, log);
                using (var engine = new Engine(new EngineOptions { Log = log, Prefs = store }))
                {
                    store.SetInt("Resource_Coins", 1);
                    engine.Step(0.02f);
                    store.SetInt("Resource_Coins", 2);
                    engine.Step(0.02f);
                }

                // The two changed frames add no write error, because a damaged file that could not
                // be moved aside is not written over.
                var error = Assert.Single(lines);
                Assert.StartsWith("[Error] Preferences file " + PrefsPath + " is damaged", error, StringComparison.Ordinal);
                Assert.Equal(2, store.GetInt("Resource_Coins"));
                Assert.Equal(["prefs.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
                Assert.Equal("{ damaged", File.ReadAllText(PrefsPath));
            }
        }
        finally
        {
            // The lock must go even when an assertion fails, or Dispose could not delete the
            // folder.
            Unlock(how);
        }
    }

    [Fact]
    public void A_good_store_in_a_read_only_folder_says_once_that_it_cannot_be_written_and_leaves_no_temporary_file()
    {
        File.WriteAllText(PrefsPath, """{ "Resource_Coins": 4 }""");
        if (!LockDown("read-only folder"))
            return;
        try
        {
            var (log, lines) = Log();
            var store = new PreferenceStore(PrefsPath, log);
            using (var engine = new Engine(new EngineOptions { Log = log, Prefs = store }))
            {
                // Forty-five frames each bring a new change, so a failure logged per write would
                // show up as many lines.
                for (var i = 5; i < 50; i++)
                {
                    store.SetInt("Resource_Coins", i);
                    engine.Step(0.02f);
                }
            }

            var error = Assert.Single(lines);
            Assert.Contains("Preferences cannot be written to " + PrefsPath, error, StringComparison.Ordinal);
            Assert.Equal(["prefs.json"], Directory.GetFiles(_dir).Select(Path.GetFileName));
            // The value from before the failed writes must still be on disk.
            Assert.Equal(4, new PreferenceStore(PrefsPath).GetInt("Resource_Coins"));
        }
        finally
        {
            Unlock("read-only folder");
        }
    }

    [Fact]
    public void Changes_made_after_the_last_frame_are_saved_when_the_engine_ends()
    {
        var store = new PreferenceStore(PrefsPath);
        using (var engine = new Engine(new EngineOptions { Log = new Log { Console = null }, Prefs = store }))
        {
            store.SetInt("CurrentLevelIndex", 1);
            engine.Step(0.02f);
            // No frame follows these two changes, so disposing the engine is their only way to the
            // disk.
            store.SetInt("CurrentLevelIndex", 2);
            store.SetInt("Resource_Coins", 9);
        }

        var reopened = new PreferenceStore(PrefsPath);
        Assert.Equal((2, 9), (reopened.GetInt("CurrentLevelIndex"), reopened.GetInt("Resource_Coins")));
    }

    [Theory]
    [InlineData("by a frame")]
    [InlineData("by the engine's end")]
    public void Deleting_every_key_is_saved_like_any_other_change(string how)
    {
        File.WriteAllText(PrefsPath, """{ "CurrentLevelIndex": 3, "Resource_Coins": 40 }""");
        var store = new PreferenceStore(PrefsPath);
        using (var engine = new Engine(new EngineOptions { Log = new Log { Console = null }, Prefs = store }))
        {
            // An empty store must still count as changed; otherwise the old keys would come back
            // at the next start.
            store.DeleteAll();
            if (how == "by a frame")
            {
                engine.Step(0.02f);
                store.Flush();
                Assert.Empty(new PreferenceStore(PrefsPath).Keys);
            }
        }

        Assert.Empty(new PreferenceStore(PrefsPath).Keys);
        Assert.Equal("{}", File.ReadAllText(PrefsPath).Trim());
    }

    [Fact]
    public void The_first_save_into_a_data_folder_that_is_not_there_yet_makes_the_folder()
    {
        // Two folder levels are missing, so the save has to make the whole path and not just the
        // last folder.
        var path = Path.Combine(_dir, "not", "yet", "prefs.json");
        var store = new PreferenceStore(path);

        store.SetInt("Resource_Coins", 1);
        store.Save();

        Assert.Equal(1, new PreferenceStore(path).GetInt("Resource_Coins"));
    }

    [Fact]
    public void A_write_that_fails_after_its_temporary_file_was_made_leaves_no_temporary_file()
    {
        // A folder in the store's place takes the temporary file beside it but refuses the rename.
        Directory.CreateDirectory(PrefsPath);
        File.WriteAllText(Path.Combine(PrefsPath, "inside"), "x");
        var (log, lines) = Log();
        var store = new PreferenceStore(PrefsPath, log);

        store.SetInt("Resource_Coins", 1);
        store.Save();

        Assert.Single(lines, l => l.StartsWith("[Error] Preferences cannot be written to " + PrefsPath, StringComparison.Ordinal));
        // GetFiles does not list folders, so the one at the store's path is not counted and any
        // file found would be a leftover.
        Assert.Empty(Directory.GetFiles(_dir));
        Assert.Equal(["inside"], Directory.GetFiles(PrefsPath).Select(Path.GetFileName));
    }

    // Root writes into read-only folders anyway; chattr needs root and a file system that keeps the flag.
    private bool LockDown(string how)
    {
        if (how == "read-only folder")
        {
            if (Environment.UserName == "root")
            {
                if (Chattr("+i", _dir))
                    return true;
                Console.WriteLine($"skipped ({how}): running as root, and chattr +i does not work on {_dir}");
                return false;
            }

            if (OperatingSystem.IsWindows())
                return false;
            // Read and execute still allow listing the folder and opening its files, but not
            // creating, renaming or deleting entries.
            File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
            return true;
        }

        // The folder stays writable in this case; the flag on the file itself is what stops it
        // from being renamed or replaced.
        if (Chattr("+i", PrefsPath))
            return true;
        Console.WriteLine($"skipped ({how}): chattr +i needs root and a file system that keeps the flag (e2fsprogs)");
        return false;
    }

    private void Unlock(string how)
    {
        if (how == "read-only folder")
        {
            // The flag is cleared before the mode is set, because an immutable folder refuses a
            // mode change. The result is ignored, since the folder may have been locked by its
            // mode alone.
            Chattr("-i", _dir);
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        else
        {
            Chattr("-i", PrefsPath);
        }
    }

    /// <summary>
    /// Gives true only when the tool ran and exited with 0. A tool that cannot be started raises
    /// Win32Exception, which becomes false, so callers treat a missing chattr like one that was
    /// refused.
    /// </summary>
    private static bool Chattr(string flag, string path)
    {
        try
        {
            using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("chattr", [flag, path]) { RedirectStandardError = true, RedirectStandardOutput = true });
            p!.WaitForExit();
            return p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}
