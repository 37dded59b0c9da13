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
        trim.WhenDue(start + (2 * period));
        var once = OperatingSystem.IsLinux() ? 1 : 0;
        Assert.Equal(once, trim.Count);

        trim.WhenDue(start + (2 * period) + 2);
        Assert.Equal(2 * once, trim.Count);
    }
}
