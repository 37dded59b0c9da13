/*
 * Checks ContentWatcher against real files in a temporary content folder. A test starts the
 * watcher, changes files on disk, then calls TakeSettled through WaitForSettled until a list
 * arrives or patience runs out. The asserts depend on timing: the pauses between writes must stay
 * shorter than Quiet, and a wait that expects nothing must span several Poll periods.
 */
using System.Diagnostics;
using HostEngine.Content;

namespace HostEngine.Tests;

/// <summary>The watcher hands each settled change to the main thread once, whichever of the events and the poll saw it.</summary>
public sealed class ContentWatcherTests
{
    /// <summary>
    /// Short enough to keep the tests quick, yet well above the 20 ms between writes in the burst
    /// test.
    /// </summary>
    private static readonly TimeSpan Quiet = TimeSpan.FromMilliseconds(120);
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(200);

    /// <summary>
    /// Returns the first list handed out, or null when none came in time, so a test can wait for a
    /// change or for the lack of one. Taking a list uses it up, and a second call sees only later
    /// changes.
    /// </summary>
    private static IReadOnlyList<string>? WaitForSettled(ContentWatcher watcher, TimeSpan patience)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < patience)
        {
            if (watcher.TakeSettled() is { } files)
                return files;
            Thread.Sleep(10);
        }

        return null;
    }

    [Fact]
    public void A_burst_of_writes_is_handed_out_once_after_the_quiet_period_and_never_again()
    {
        using var f = new ContentFixture(("templates/levels/Level.json", "{}"), ("Settings/A.json", "{}"));
        using var watcher = new ContentWatcher(f.Root, Quiet, Poll);
        var level = Path.Combine(f.Root, "templates", "levels", "Level.json");

        for (var i = 0; i < 5; i++)
        {
            File.WriteAllText(level, $$"""{ "step": {{i}} }""");
            // The last write was only just made, so the quiet period cannot be over and nothing
            // may come out yet.
            Assert.Null(watcher.TakeSettled());
            Thread.Sleep(20);
        }

        // Written beside the burst to show that a file without the .json ending is left out of the
        // list.
        File.WriteAllText(Path.Combine(f.Root, "notes.txt"), "not content");
        Assert.Equal([level], WaitForSettled(watcher, TimeSpan.FromSeconds(5)));

        // Several polls later: what was handed out is not found again.
        Assert.Null(WaitForSettled(watcher, 4 * Poll));
    }

    [Theory]
    [InlineData("rename")]
    [InlineData("delete")]
    [InlineData("create")]
    public void Files_replaced_deleted_or_added_are_reported_by_their_content_path(string change)
    {
        using var f = new ContentFixture(("templates/Thing.json", "{}"));
        using var watcher = new ContentWatcher(f.Root, Quiet, Poll);
        var thing = Path.Combine(f.Root, "templates", "Thing.json");
        var added = Path.Combine(f.Root, "templates", "New.json");

        switch (change)
        {
            case "rename":
                // How editors save: a whole new file moved over the old one.
                var temp = Path.Combine(f.Root, "templates", ".Thing.json.swp");
                // The temporary file sits in the watched folder under another ending, so the final
                // assert can tell whether it was wrongly reported.
                File.WriteAllText(temp, """{ "name": "Thing" }""");
                File.Move(temp, thing, overwrite: true);
                break;
            case "delete":
                File.Delete(thing);
                break;
            default:
                File.WriteAllText(added, "{}");
                break;
        }

        var files = WaitForSettled(watcher, TimeSpan.FromSeconds(5));
        Assert.NotNull(files);
        Assert.Contains(change == "create" ? added : thing, files);
        Assert.DoesNotContain(files!, file => !file.EndsWith(".json", StringComparison.Ordinal));
    }

    /// <summary>
    /// /dev/zero never reaches an end, so a watcher that read through the link would hang. The
    /// other target is relative and resolves beside the link, to a real content file.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("Other.json")]
    public void A_file_replaced_by_a_link_is_handed_out_once_and_not_found_gone_at_later_polls(string target)
    {
        using var f = new ContentFixture(("templates/Thing.json", "{}"), ("templates/Other.json", "{}"));
        using var watcher = new ContentWatcher(f.Root, Quiet, Poll);
        var thing = Path.Combine(f.Root, "templates", "Thing.json");

        File.Delete(thing);
        File.CreateSymbolicLink(thing, target);

        Assert.Equal([thing], WaitForSettled(watcher, TimeSpan.FromSeconds(5)));
        // Four polls pass with the link in place, and none may report it again as changed or
        // deleted.
        Assert.Null(WaitForSettled(watcher, 4 * Poll));
    }
}
