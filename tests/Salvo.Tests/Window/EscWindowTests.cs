/// <summary>Esc in the window as a player presses it: the way back, never a way out by itself.</summary>
[Collection(nameof(EscWindowTests))]
public sealed class EscWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [XvfbFact(xdotool: true)]
    public void Esc_pauses_instead_of_closing_and_only_the_answered_quit_question_ends_the_run()
    {
        using var x = XServer.Start();
        using var game = new GameProcess(x.Display, "--seconds", "50", "--verbose").Start();
        Assert.True(x.WaitForWindow("Salvo", TimeSpan.FromSeconds(20)) is not null, "the window never appeared\n" + game.Output);
        Assert.True(WaitForLine(game, "First game frame drawn"), "the level was never drawn\n" + game.Output);

        // A tap starts the level, as a player's first; then Esc: the pause panel, and the run goes on.
        x.RunXdoTool("mousemove", "640", "400", "mousedown", "1");
        Thread.Sleep(150);
        x.RunXdoTool("mouseup", "1");
        Thread.Sleep(300);
        // On a machine so busy that the key is lost before the window has the keyboard, it is pressed again.
        var opened = false;
        for (var attempt = 0; attempt < 5 && !opened; attempt++)
        {
            x.RunXdoTool("key", "Escape");
            opened = WaitForLine(game, "The pause panel is open.", TimeSpan.FromSeconds(5));
        }

        Assert.True(opened, "Esc did not open the pause panel\n" + game.Output);
        Assert.False(game.HasExited, "Esc ended the run\n" + game.Output);

        // Quit on the panel (under the middle of a 1280 x 720 window) only asks. A click lost on
        // a machine so busy that the panel is not yet taking input is made again, as for the key.
        Assert.True(ClickUntil(x, game, "640", "570", () => HasLine(game, "The pause panel asks whether to quit.")), "Quit did not ask\n" + game.Output);
        Assert.False(game.HasExited, "one press on Quit ended the run\n" + game.Output);

        // The question's Quit ends it, as closing the window does.
        Assert.True(ClickUntil(x, game, "755", "410", () => game.HasExited), "the answered question did not end the run\n" + game.Output);
        Assert.True(game.WaitForExit(Patience), "the answered question did not end the run\n" + game.Output);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.Contains(game.Lines, l => l.Contains("Quit from the pause panel.", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Lines, l => l.Contains("Run over after 50", StringComparison.Ordinal));
    }

    /// <summary>Clicks at the point until <paramref name="done"/> holds, waiting a few seconds for it after each click; false when it never did.</summary>
    private static bool ClickUntil(XServer x, GameProcess game, string px, string py, Func<bool> done)
    {
        for (var attempt = 0; attempt < 5; attempt++)
        {
            x.RunXdoTool("mousemove", px, py, "mousedown", "1", "mouseup", "1");
            if (game.WaitUntil(done, TimeSpan.FromSeconds(5)) || game.HasExited)
                return done();
        }

        return done();
    }

    private static bool HasLine(GameProcess game, string line) => Array.Exists(game.Lines, l => l.Contains(line, StringComparison.Ordinal));

    private static bool WaitForLine(GameProcess game, string line, TimeSpan? patience = null)
    {
        var until = DateTime.UtcNow + (patience ?? Patience);
        while (DateTime.UtcNow < until && !game.HasExited && !Array.Exists(game.Lines, l => l.Contains(line, StringComparison.Ordinal)))
            Thread.Sleep(50);
        return Array.Exists(game.Lines, l => l.Contains(line, StringComparison.Ordinal));
    }
}
