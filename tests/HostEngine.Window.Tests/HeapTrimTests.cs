/*
 * Drives HeapTrim with timestamps passed in by hand, so both of its duties are checked without
 * waiting. Count rises for the periodic trim, Collections for a change of scene that the next
 * WhenDue acts on.
 */
using System.Diagnostics;

namespace HostEngine.Window.Tests;

public class HeapTrimTests
{
    [Fact]
    public void The_heap_is_trimmed_once_each_period_and_not_between()
    {
        var trim = new HeapTrim();
        var start = Stopwatch.GetTimestamp();
        var period = (long)(HeapTrim.Every.TotalSeconds * Stopwatch.Frequency);

        trim.WhenDue(start);
        Assert.Equal(0, trim.Count);

        trim.WhenDue(start + period + 1);
        trim.WhenDue(start + period + 2);
        // The period runs from the last trim, so this call is one tick short of due; the call at
        // two ticks later is past it.
        trim.WhenDue(start + (2 * period));
        var once = OperatingSystem.IsLinux() ? 1 : 0;
        Assert.Equal(once, trim.Count);

        trim.WhenDue(start + (2 * period) + 2);
        Assert.Equal(2 * once, trim.Count);
    }

    [Fact]
    public void A_change_of_scene_collects_once_at_the_next_wait()
    {
        var trim = new HeapTrim();
        object level = new(), map = new();
        var now = Stopwatch.GetTimestamp();

        trim.SceneIs(level);
        trim.WhenDue(now);
        Assert.Equal(1, trim.Collections);

        trim.SceneIs(level);
        trim.WhenDue(now);
        Assert.Equal(1, trim.Collections);

        // Naming the same scene twice leaves one collection pending, and the first wait uses it
        // up.
        trim.SceneIs(map);
        trim.SceneIs(map);
        trim.WhenDue(now);
        trim.WhenDue(now);
        Assert.Equal(2, trim.Collections);
    }
}
