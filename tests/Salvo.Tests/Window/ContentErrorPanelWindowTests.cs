/// <summary>A broken edit under a watched window is shown on screen, over the level that goes on running.</summary>
[Collection(nameof(ContentErrorPanelWindowTests))]
public sealed class ContentErrorPanelWindowTests
{
    /// <summary>
    /// Serves twice, for the wait until the scene is active and for the end of the run, which
    /// itself lasts 12 seconds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [XvfbFact(xdotool: true)]
    public void A_broken_level_file_is_shown_in_a_panel_in_the_window()
    {
        using var x = XServer.Start();
        var folder = Directory.CreateTempSubdirectory("salvo-watch-window-").FullName;
        var content = Path.Combine(folder, "content");
        var shot = Path.Combine(folder, "shot.png");
        try
        {
            foreach (var file in Directory.GetFiles(GameBoot.ContentRoot, "*", SearchOption.AllDirectories))
            {
                var to = Path.Combine(content, Path.GetRelativePath(GameBoot.ContentRoot, file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to);
            }

            using var game = new GameProcess(x.Display, "--watch", "--verbose", "--content", content, "--seconds", "300", "--screenshot", shot).Start();
            var window = x.WaitForWindow("Salvo", TimeSpan.FromSeconds(20));
            Assert.True(window is not null, "the window never appeared\n" + game.Output);
            Assert.True(game.WaitUntil(() => game.Lines.Any(l => l.Contains("Scene 'Game' activated", StringComparison.Ordinal)), Patience), "the level was not built\n" + game.Output);
            var level = Path.Combine(content, "templates", "levels", "Level1.json");
            File.WriteAllText(level, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(level), "\"_threeStarRockets\":\\s*\\d+", "\"_threeStarRockets\": \"six\""));

            // The panel is shown in the frame that logs the error; the screenshot is the last frame, taken at the close.
            const string Error = "[Error] Content error in content/templates/levels/Level1.json, object 'Level1/LevelGoals', field '_threeStarRockets': expected a number, found the string \"six\"";
            Assert.True(game.WaitUntil(() => game.Lines.Contains(Error), Patience), "the broken edit was not reported\n" + game.Output);
            game.Interrupt();
            Assert.True(game.WaitForExit(Patience), "the game did not end in time:\n" + game.Output);

            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
            Assert.True(File.Exists(shot), "no screenshot: the window did not open\n" + game.Output);

            // A corner of the plate that no line of text reaches: the panel's deep red over the sky and the lawn.
            var image = PngPixels.Read(shot);
            for (var py = 230; py < 300; py += 10)
            {
                for (var px = 1050; px < 1080; px += 10)
                {
                    var (r, g, b) = image[px, py];
                    Assert.True(r > 60 && r > 3 * g && r > 3 * b, $"({px}, {py}) is ({r}, {g}, {b}), not the error panel's red");
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
