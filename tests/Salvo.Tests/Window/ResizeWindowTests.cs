/// <summary>The window pulled about as a careless script or window manager would, while the level runs.</summary>
[Collection(nameof(ResizeWindowTests))]
public sealed class ResizeWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [XvfbFact(xdotool: true)]
    public void A_window_stretched_past_any_screen_shrunk_to_a_pixel_and_minimised_goes_on_and_its_controls_work_upright()
    {
        // Disposal runs in reverse order, so the game is gone before its display is killed.
        using var x = XServer.Start();
        using var game = new GameProcess(x.Display, "--seconds", "50", "--verbose").Start();
        var window = x.WaitForWindow("Salvo", TimeSpan.FromSeconds(20));
        Assert.True(window is not null, "the window never appeared\n" + game.Output);
        Assert.True(game.WaitUntil(() => Has(game, "First game frame drawn"), Patience), "the level was never drawn\n" + game.Output);

        // Far past the screen: the display server keeps 100000 modulo 65536, a framebuffer of gigabytes.
        x.RunXdoTool("windowsize", window!, "100000", "100000");
        // 100000 wraps to 34464 on each side. Waiting for the logged line makes sure the game has
        // met this size before the next one replaces it.
        Assert.True(game.WaitUntil(() => Has(game, "past what can be drawn"), Patience), "the oversized window was not sized back\n" + game.Output);
        // These sizes get only a pause: the line awaited above stays in the log, so a second wait
        // for it would return at once.
        foreach (var (w, h) in new[] { ("1", "1"), ("100000", "1"), ("1", "100000") })
        {
            x.RunXdoTool("windowsize", window!, w, h);
            Thread.Sleep(300);
        }

        x.RunXdoTool("windowminimize", window!);
        Thread.Sleep(300);
        x.RunXdoTool("windowmap", window!);
        x.RunXdoTool("windowsize", window!, "480", "800");
        // The screen is 1280 x 720, so 80 of the window's 800 rows hang below it; at the origin
        // its top stays within the pointer's reach.
        x.RunXdoTool("windowmove", window!, "0", "0");
        Thread.Sleep(500);
        Assert.False(game.HasExited, "the run ended\n" + game.Output);

        // The Pause control at the top right of the upright window opens the panel: laid out for it and pressable.
        var opened = false;
        for (var attempt = 0; attempt < 5 && !opened; attempt++)
        {
            // With --window the point counts from the window's own corner: 50 pixels in from the
            // right edge of 480.
            x.RunXdoTool("mousemove", "--window", window!, "430", "34", "mousedown", "1");
            Thread.Sleep(150);
            x.RunXdoTool("mouseup", "1");
            opened = game.WaitUntil(() => Has(game, "The pause panel is open."), TimeSpan.FromSeconds(5));
        }

        Assert.True(opened, "the Pause control did not open the panel in the upright window\n" + game.Output);
        game.Interrupt();
        Assert.True(game.WaitForExit(Patience), "the run did not end\n" + game.Output);
        // A run killed by the SIGINT itself would give 128 + 2 = 130.
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error]", StringComparison.Ordinal));
    }

    /// <summary>
    /// Lines are only ever added, so once this holds it goes on holding.
    /// </summary>
    private static bool Has(GameProcess game, string text) => Array.Exists(game.Lines, l => l.Contains(text, StringComparison.Ordinal));
}
