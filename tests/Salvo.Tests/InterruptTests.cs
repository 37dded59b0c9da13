/*
 * Starts the game as a headless process that plays itself, interrupts it once level 1 is cleared,
 * and checks the exit code, the closing log line and the coins in the preferences file.
 */
using System.Text.Json;

/// <summary>Ctrl+C in the terminal ends a run as closing the window does: exit code 0, nothing lost.</summary>
[Collection(nameof(InterruptTests))]
public sealed class InterruptTests
{
    [Fact]
    public void An_interrupt_ends_the_run_with_exit_code_0_and_the_coins_stored()
    {
        // A million seconds is far longer than the waits below, so a run that simply finished
        // cannot pass for one that was interrupted.
        using var game = new GameProcess(null, "--headless", "--autoplay", "--seconds", "1000000").Start();
        Assert.True(game.WaitUntil(() => Array.Exists(game.Lines, l => l.StartsWith("[Info] Level 1 cleared after", StringComparison.Ordinal)), TimeSpan.FromSeconds(60)), "level 1 was never cleared\n" + game.Output);

        game.Interrupt();

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the run went on after the interrupt\n" + game.Output);
        Assert.Equal(0, game.ExitCode);
        Assert.Contains(game.Lines, l => l.StartsWith("[Info] Run over after", StringComparison.Ordinal));
        // Read after the process has exited, so the file holds what the run left behind.
        using var prefs = JsonDocument.Parse(File.ReadAllText(game.PrefsPath));
        Assert.True(prefs.RootElement.GetProperty("Resource_Coins").GetInt32() > 0);
    }
}
