using HostEngine.Window;

namespace HostEngine.Window.Tests;

public sealed class WindowBoundsTests
{
    [Theory]
    // An ordinary window is left as it is, a pixel one too.
    [InlineData(1280, 720, 1920, 1080, 1280, 720)]
    [InlineData(1, 1, 1920, 1080, 1, 1)]
    // Past twice the monitor: kept to that, side by side.
    [InlineData(34464, 34464, 1920, 1200, 3840, 2400)]
    [InlineData(34464, 1, 1920, 1200, 3840, 1)]
    // No monitor known, or a huge one: never past 8192 a side.
    [InlineData(34464, 34464, 0, 0, 8192, 8192)]
    [InlineData(20000, 20000, 7680, 4320, 8192, 8192)]
    public void A_window_far_past_its_screen_is_kept_to_what_can_be_drawn(int w, int h, int mw, int mh, int fw, int fh)
    {
        Assert.Equal((fw, fh), WindowBounds.Fit(w, h, mw, mh));
    }
}
