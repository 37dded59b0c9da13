/*
 * Checks when values and text handed to a preference store reach the disk, both by direct saves
 * and through engine frames. Each test works in a temporary directory of its own, which Dispose
 * removes after the test. Results are read from the files or through a second PreferenceStore on
 * the same path, so a value that only sits in the first store's memory cannot pass.
 */
using System.Diagnostics;
using HostEngine.Logging;
using HostEngine.Storage;

namespace HostEngine.Tests;

/// <summary>What the background writer promises the frame loop: when it has written, what it writes, and when a failure is said.</summary>
public sealed class PreferenceWriterTests : IDisposable
{
    // Large enough that a write of it is still going on well after the hand-over.
    private static readonly string Bulk = new('x', 48 * 1024 * 1024);

    private readonly string _dir = Directory.CreateTempSubdirectory("prefs-writer-").FullName;

    private string PrefsPath => Path.Combine(_dir, "prefs.json");

    private string CompanionPath => Path.Combine(_dir, "Companion.json");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("flush")]
    [InlineData("save")]
    public void Flush_and_save_return_only_once_everything_handed_over_is_on_the_disk(string how)
    {
        var store = new PreferenceStore(PrefsPath);
        var companion = store.Companion(CompanionPath, "Bulk");

        store.SetInt("Resource_Coins", 7);
        // The text is plain ASCII, so one character is one byte and the finished file must be
        // exactly 50,331,648 bytes long.
        companion.Update(Bulk);
        if (how == "flush")
        {
            // This path needs both calls, SaveIfChanged to hand over and Flush to wait, while Save
            // below has to do both alone.
            store.SaveIfChanged();
            store.Flush();
        }
        else
        {
            store.Save();
        }

        // Read at once, without waiting: the store said it was done.
        Assert.Equal(Bulk.Length, new FileInfo(CompanionPath).Length);
        Assert.Equal(7, new PreferenceStore(PrefsPath).GetInt("Resource_Coins"));
    }

    [Fact]
    public void The_last_frames_coins_are_on_the_disk_when_the_engine_has_ended()
    {
        var store = new PreferenceStore(PrefsPath);
        var companion = store.Companion(CompanionPath, "Bulk");
        // No Flush follows: leaving this block disposes the engine, and that alone must bring the
        // last frame's values to the disk before the asserts read them.
        using (var engine = new Engine(new EngineOptions { Log = new Log { Console = null }, Prefs = store }))
        {
            store.SetInt("Resource_Coins", 1);
            engine.Step(0.02f);
            companion.Update(Bulk);
            store.SetInt("Resource_Coins", 2);
            engine.Step(0.02f);
        }

        Assert.Equal(2, new PreferenceStore(PrefsPath).GetInt("Resource_Coins"));
        Assert.Equal(Bulk.Length, new FileInfo(CompanionPath).Length);
    }

    [Fact]
    public void Frames_that_change_nothing_write_nothing()
    {
        var store = new PreferenceStore(PrefsPath);
        using var engine = new Engine(new EngineOptions { Log = new Log { Console = null }, Prefs = store });
        store.SetInt("Resource_Coins", 3);
        engine.Step(0.02f);
        store.Flush();
        Assert.True(File.Exists(PrefsPath));

        // Gone from the disk: only a write could bring it back.
        File.Delete(PrefsPath);
        // Nothing is set between the delete and these frames, so a store that wrote each frame
        // regardless would recreate the file.
        for (var i = 0; i < 10; i++)
            engine.Step(0.02f);
        store.SaveIfChanged();
        store.Flush();
        Assert.False(File.Exists(PrefsPath));

        // The value equals the one already held, yet the set must count as a change, or the file
        // would stay missing.
        store.SetInt("Resource_Coins", 3);
        engine.Step(0.02f);
        store.Flush();
        Assert.Equal(3, new PreferenceStore(PrefsPath).GetInt("Resource_Coins"));
    }

    [Fact]
    public void A_failed_write_is_said_while_the_game_plays_on_without_waiting_for_its_end()
    {
        // A directory standing where the file belongs makes the write fail, whatever rights the
        // test runs with.
        Directory.CreateDirectory(PrefsPath);
        var lines = new List<string>();
        var log = new Log { Console = null };
        log.Written += (level, text) => lines.Add(Log.Prefix(level) + text);
        var store = new PreferenceStore(PrefsPath, log);
        using var engine = new Engine(new EngineOptions { Log = log, Prefs = store });

        store.SetInt("Resource_Coins", 1);
        var clock = Stopwatch.StartNew();
        // Frames go on until the error line appears, with no Flush or disposal to force it out;
        // the 30 seconds only bound a run in which it never comes.
        while (!lines.Exists(l => l.StartsWith("[Error] Preferences cannot be written to " + PrefsPath, StringComparison.Ordinal))
               && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            engine.Step(0.02f);
            Thread.Sleep(1);
        }

        // Fails on no line, when the loop ran out of time, and also on two, when one failure was
        // reported again.
        Assert.Single(lines, l => l.StartsWith("[Error] Preferences cannot be written to " + PrefsPath, StringComparison.Ordinal));
    }
}
