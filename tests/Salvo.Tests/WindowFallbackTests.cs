/// <summary>The road to the window when there is none to open: a warning, then the headless game.</summary>
public sealed class WindowFallbackTests
{
    /// <summary>
    /// A null row deletes the variable, while ":4711" leaves it set, so the display passes as
    /// configured and only opening the window can fail.
    /// </summary>
    [Theory]
    [InlineData(null, "no display: DISPLAY is not set")]
    [InlineData(":4711", null)]
    public void Without_a_display_the_game_warns_and_runs_headless(string? display, string? reason)
    {
        // The environment belongs to the whole process, so the old value is kept and put back even
        // when an assertion throws.
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            // The limit of 3 seconds ends the run, since no player can close it.
            using var run = new GameRun().Play("--seconds", "3", "--verbose", "--screenshot", Path.Combine(Path.GetTempPath(), "salvo-never.png"));

            Assert.Equal(0, run.ExitCode);
            // Taking the first line fixes the order as well: the warning must come before all
            // other output.
            var warning = run.Lines[0];
            Assert.StartsWith("[Warning] The window cannot be opened (", warning, StringComparison.Ordinal);
            Assert.EndsWith("); running headless.", warning, StringComparison.Ordinal);
            // The ":4711" row passes no reason, so there only the start and end of the warning are
            // checked.
            if (reason is not null)
                Assert.Contains(reason, warning, StringComparison.Ordinal);
            Assert.Contains("[Warning] No screenshot is taken without a window.", run.Lines);
            Assert.Contains(run.Lines, l => l.EndsWith("System Initialized...", StringComparison.Ordinal));
            Assert.Empty(run.Errors);
        }
        finally
        {
            // If the variable was unset before, saved is null and this removes it again.
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }

    [Theory]
    [InlineData(null)]
    [InlineData(":4711")]
    public void A_run_meant_for_a_player_without_a_display_says_how_to_play_here_and_ends(string? display)
    {
        // Without a window nobody plays and nothing ends the run: it must not go on headless for ever.
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            using var run = new GameRun().Play();

            Assert.Equal(GameRunner.NoWindow, run.ExitCode);
            // Guards the constant itself: were NoWindow ever 0, the equality above would still
            // pass while scripts saw success.
            Assert.NotEqual(0, run.ExitCode);
            // Single fails unless there is exactly one line, so nothing may be printed before or
            // after the error.
            var line = Assert.Single(run.Lines);
            Assert.StartsWith("[Error] The window cannot be opened (", line, StringComparison.Ordinal);
            Assert.Contains("Xvfb", line, StringComparison.Ordinal);
            Assert.Contains("--headless --autoplay --seconds N", line, StringComparison.Ordinal);
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", saved);
        }
    }

    [Fact]
    public void A_headless_run_asked_for_a_screenshot_says_it_takes_none()
    {
        using var run = new GameRun().Play("--headless", "--frames", "3", "--screenshot", Path.Combine(Path.GetTempPath(), "salvo-never.png"));

        Assert.Equal(0, run.ExitCode);
        Assert.Contains("[Warning] No screenshot is taken without a window.", run.Lines);
        // With --headless the missing window was asked for, so it must not be reported as a
        // failure.
        Assert.DoesNotContain(run.Lines, l => l.Contains("window cannot be opened", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover a missing value, another option where the value belongs, a wrong extension,
    /// and an extension with no name before it.
    /// </summary>
    [Theory]
    [InlineData("--screenshot")]
    [InlineData("--screenshot", "--headless")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--screenshot", ".png")]
    public void A_screenshot_needs_a_png_file(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.Contains("--screenshot", error, StringComparison.Ordinal);
    }
}
