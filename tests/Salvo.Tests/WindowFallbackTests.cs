/// <summary>The road to the window when there is none to open: a warning, then the headless game.</summary>
public sealed class WindowFallbackTests
{
    [Fact]
    public void Without_a_display_the_game_warns_and_runs_headless()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", null);
        Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
        try
        {
            using var run = new GameRun().Play("--seconds", "3", "--screenshot", Path.Combine(Path.GetTempPath(), "salvo-never.png"));

            Assert.Equal(0, run.ExitCode);
            Assert.Equal("[Warning] The window cannot be opened (no display: DISPLAY is not set); running headless.", run.Lines[0]);
            Assert.Contains("[Warning] No screenshot is taken without a window.", run.Lines);
            Assert.Contains(run.Lines, l => l.EndsWith("System Initialized...", StringComparison.Ordinal));
            Assert.Empty(run.Errors);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }

    [Fact]
    public void A_headless_run_asked_for_a_screenshot_says_it_takes_none()
    {
        using var run = new GameRun().Play("--headless", "--frames", "3", "--screenshot", Path.Combine(Path.GetTempPath(), "salvo-never.png"));

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("[Warning] No screenshot is taken without a window.", run.Lines);
        Assert.DoesNotContain(run.Lines, l => l.Contains("window cannot be opened", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--headless")]
    public void A_screenshot_needs_a_file(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Contains("--screenshot", error, StringComparison.Ordinal);
    }
}
