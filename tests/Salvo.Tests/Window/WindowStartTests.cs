using System.Numerics;
using HostEngine.Window;

/// <summary>
/// The real game started as a player starts it, on private Xvfb displays: a display that
/// refuses GL, one that dies under the window, a window destroyed from outside, and the look of
/// a level at rest. None may end in a signal.
/// </summary>
[Collection(nameof(WindowStartTests))]
public sealed class WindowStartTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [XvfbFact]
    public void A_display_without_gl_falls_back_to_headless_and_plays_on()
    {
        using var x = XServer.GlxOff();
        using var game = new GameProcess(x.Display, "--frames", "30", "--verbose").Run(Patience);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.Contains($"[Warning] The window cannot be opened (the display '{x.Display}' offers no OpenGL (no GLX extension)); running headless.", game.Lines);
        Assert.Contains(game.Lines, l => l.EndsWith("System Initialized...", StringComparison.Ordinal));
        Assert.DoesNotContain(game.Lines, l => l.StartsWith("[Error] ", StringComparison.Ordinal));
    }

    [XvfbFact(xdotool: true)]
    public void A_window_destroyed_from_outside_ends_the_run_with_exit_code_0()
    {
        using var x = XServer.Start();
        using var game = new GameProcess(x.Display, "--seconds", "60").Start();
        var window = x.WaitForWindow("Salvo", TimeSpan.FromSeconds(20));
        Assert.True(window is not null, "the window never appeared\n" + game.Output);

        x.RunXdoTool("windowkill", window!);

        Assert.True(game.WaitForExit(Patience), "the game went on without its window\n" + game.Output);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.Contains("[Warning] The display went away under the window; the run ends.", game.Lines);
    }

    [XvfbFact]
    public void A_display_that_goes_away_ends_the_run_cleanly_at_any_moment_of_the_start()
    {
        // Before the window is asked for, while it is asked for and opened, and once it is up:
        // each ends without a signal, headless or with the loss reported. The starts run side by side.
        int[] delays = [0, 150, 300, 600];
        var servers = Array.ConvertAll(delays, _ => XServer.Start());
        var games = Array.ConvertAll(servers, x => new GameProcess(x.Display, "--frames", "120"));
        try
        {
            var started = System.Diagnostics.Stopwatch.StartNew();
            foreach (var game in games)
                game.Start();
            for (var i = 0; i < delays.Length; i++)
            {
                var wait = delays[i] - (int)started.ElapsedMilliseconds;
                if (wait > 0)
                    Thread.Sleep(wait);
                servers[i].Kill();
            }

            for (var i = 0; i < delays.Length; i++)
            {
                var game = games[i];
                Assert.True(game.WaitForExit(Patience), $"after {delays[i]} ms: the game did not end\n{game.Output}");
                Assert.True(game.ExitCode == 0, $"after {delays[i]} ms: exit code {game.ExitCode}\n{game.Output}");
                Assert.Contains(game.Lines, l => l.StartsWith("[Warning] The window cannot be opened (", StringComparison.Ordinal)
                    || l == "[Warning] The display went away under the window; the run ends.");
            }
        }
        finally
        {
            foreach (var game in games)
                game.Dispose();
            foreach (var x in servers)
                x.Dispose();
        }
    }

    [XvfbFact]
    public void A_window_library_that_crashes_in_its_open_leaves_the_stored_progress_alone_and_says_each_line_once()
    {
        // No context can be made for so old a GL: the window library crashes in the open, while
        // the start flow runs ahead on the engine's thread, and the process starts again without
        // a window. A run for a player is then refused with the store as it was; a run that
        // ends by itself plays on headless, its lines said once.
        using var x = XServer.Start();
        const string stored = "{ \"Resource_Coins\": 9 }";
        using (var player = new GameProcess(x.Display, "--verbose").WithEnvironment("MESA_GL_VERSION_OVERRIDE", "2.1"))
        {
            File.WriteAllText(player.PrefsPath, stored);
            player.Run(Patience);
            Assert.Contains(player.Lines, l => l.Contains("crashed; the run was started again without a window", StringComparison.Ordinal));
            Assert.True(player.ExitCode == GameRunner.NoWindow, $"exit code {player.ExitCode}\n{player.Output}");
            Assert.Equal(stored, File.ReadAllText(player.PrefsPath));
        }

        using var timed = new GameProcess(x.Display, "--verbose", "--frames", "60").WithEnvironment("MESA_GL_VERSION_OVERRIDE", "2.1");
        File.WriteAllText(timed.PrefsPath, stored);
        timed.Run(Patience);
        Assert.True(timed.ExitCode == 0, $"exit code {timed.ExitCode}\n{timed.Output}");
        Assert.Single(timed.Lines, l => l == "[Info] Scene 'Loading' loading (single)");
        Assert.Single(timed.Lines, l => l == "[Info] Scene 'Game' activated");
        Assert.Equal(9, new HostEngine.Storage.PreferenceStore(timed.PrefsPath).GetInt("Resource_Coins"));
        Assert.True(new HostEngine.Storage.PreferenceStore(timed.PrefsPath).HasKey("SoundOn"), File.ReadAllText(timed.PrefsPath));
    }

    [XvfbFact]
    public void The_ground_of_a_level_at_rest_is_drawn_lit_by_the_sun()
    {
        using var x = XServer.Start();
        var shot = Path.Combine(Path.GetTempPath(), $"salvo-rest-{Environment.ProcessId}.png");

        // On a machine busy with the rest of the suite the window may, now and then, not open and
        // the run goes on headless as it should; that says nothing of the ground, so run it again
        // (three runs at most).
        for (var attempt = 1; ; attempt++)
        {
            // Opened directly: with a level cleared, a start through the loading scene comes back to the map.
            using var game = new GameProcess(x.Display, "--scene", "Game", "--frames", "60", "--screenshot", shot);
            // Level 2 at rest showed the fault: the ground at its underside's ambient shade.
            File.WriteAllText(game.PrefsPath, $$"""{ "{{LevelsList.CurrentLevelIndexKey}}": 1 }""");
            game.Run(Patience);
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
            var fellBack = Array.Exists(game.Lines, l => l.StartsWith("[Warning] The window cannot be opened (", StringComparison.Ordinal));
            if (fellBack && attempt < 3)
                continue;
            Assert.True(File.Exists(shot), $"no screenshot was written\n{game.Output}");
            break;
        }

        var image = PngPixels.Read(shot);
        File.Delete(shot);
        var (r, g, b) = Mean(image, 120, 560, 200, 120);
        var ground = new Vector3(0x5C, 0x8A, 0x3A);
        var lit = ground * SceneLook.Day.Shade(Vector3.UnitY);
        var underside = ground * SceneLook.Day.Shade(-Vector3.UnitY);
        // The lawn's stripes darken every other band a little.
        foreach (var (channel, seen, full, dark) in new[] { ("red", r, lit.X, underside.X), ("green", g, lit.Y, underside.Y), ("blue", b, lit.Z, underside.Z) })
        {
            Assert.True(seen >= full * 0.95f - 4 && seen <= full + 4, $"{channel} {seen:0.0}: the lit ground is {full:0.0}, its underside {dark:0.0}");
        }
    }

    [XvfbFact]
    public void A_window_start_with_a_level_cleared_opens_the_level_map_with_the_frontier_marked()
    {
        using var x = XServer.Start();
        var shot = Path.Combine(Path.GetTempPath(), $"salvo-map-{Environment.ProcessId}.png");
        for (var attempt = 1; ; attempt++)
        {
            using var game = new GameProcess(x.Display, "--frames", "90", "--verbose", "--screenshot", shot);
            File.WriteAllText(game.PrefsPath, $$"""{ "{{LevelsList.CurrentLevelIndexKey}}": 2 }""");
            game.Run(Patience);
            Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
            var fellBack = Array.Exists(game.Lines, l => l.StartsWith("[Warning] The window cannot be opened (", StringComparison.Ordinal));
            if (fellBack && attempt < 3)
                continue;
            Assert.Equal("[Info] Scene 'LevelMap' activated", game.Lines.Last(l => l.EndsWith(" activated", StringComparison.Ordinal)));
            Assert.True(File.Exists(shot), $"no screenshot was written\n{game.Output}");
            break;
        }

        // The frontier's tile is the one plate in its pale yellow; a tile is some 90 x 100 pixels.
        var image = PngPixels.Read(shot);
        File.Delete(shot);
        var frontier = 0;
        for (var py = 0; py < image.Height; py++)
        {
            for (var px = 0; px < image.Width; px++)
            {
                var (r, g, b) = image[px, py];
                if (Math.Abs(r - 0xFF) <= 6 && Math.Abs(g - 0xE9) <= 6 && Math.Abs(b - 0xA0) <= 6)
                    frontier++;
            }
        }

        Assert.InRange(frontier, 3000, 12000);
    }

    [XvfbFact(xdotool: true)]
    public void A_click_whose_press_and_release_reach_the_window_together_toggles_the_sound_button()
    {
        using var x = XServer.Start();
        using var game = new GameProcess(x.Display, "--seconds", "300", "--verbose").Start();
        var window = x.WaitForWindow("Salvo", TimeSpan.FromSeconds(20));
        Assert.True(window is not null, "the window never appeared\n" + game.Output);

        // The window opens while the engine is still being built: wait for the level.
        Assert.True(game.WaitUntil(() => Array.Exists(game.Lines, l => l.Contains("Subscribe (Victory)", StringComparison.Ordinal)), Patience), "no level was built\n" + game.Output);

        // One xdotool call: the press and the release arrive between two of the window's polls. A
        // click that comes before the level's first frames have laid the button out finds nothing
        // there and changes nothing; a click that lands is in the preferences within frames.
        var toggled = false;
        for (var attempt = 0; attempt < 10 && !toggled; attempt++)
        {
            x.RunXdoTool("mousemove", "1180", "138", "mousedown", "1", "mouseup", "1");
            toggled = game.WaitUntil(() => game.PrefsText().Contains("\"SoundOn\": 0", StringComparison.Ordinal), TimeSpan.FromSeconds(5));
        }

        Assert.True(toggled, "no click toggled the sound\n" + game.Output);
        game.Interrupt();
        Assert.True(game.WaitForExit(Patience), "the game did not end\n" + game.Output);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.Contains("\"SoundOn\": 0", File.ReadAllText(game.PrefsPath), StringComparison.Ordinal);
    }

    [XvfbFact]
    public void A_screenshot_onto_a_full_device_is_an_error_and_exit_code_1()
    {
        using var x = XServer.Start();
        var folder = Directory.CreateTempSubdirectory("salvo-full-").FullName;
        var shot = Path.Combine(folder, "shot.png");
        File.CreateSymbolicLink(shot, "/dev/full");
        try
        {
            for (var attempt = 1; ; attempt++)
            {
                using var game = new GameProcess(x.Display, "--frames", "30", "--screenshot", shot).Run(Patience);
                var fellBack = Array.Exists(game.Lines, l => l.StartsWith("[Warning] The window cannot be opened (", StringComparison.Ordinal));
                if (fellBack && attempt < 3)
                    continue;
                Assert.True(game.ExitCode == 1, $"exit code {game.ExitCode}\n{game.Output}");
                var error = Assert.Single(game.Lines, l => l.StartsWith("[Error] ", StringComparison.Ordinal));
                Assert.StartsWith($"[Error] The screenshot could not be written to '{shot}': ", error, StringComparison.Ordinal);
                Assert.DoesNotContain(game.Lines, l => l.Contains("Screenshot written", StringComparison.Ordinal));
                Assert.Equal("/dev/full", new FileInfo(shot).LinkTarget);
                break;
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (float R, float G, float B) Mean(PngPixels image, int x0, int y0, int width, int height)
    {
        double r = 0, g = 0, b = 0;
        for (var y = y0; y < y0 + height; y++)
        {
            for (var x = x0; x < x0 + width; x++)
            {
                var p = image[x, y];
                r += p.R;
                g += p.G;
                b += p.B;
            }
        }

        var n = width * height;
        return ((float)(r / n), (float)(g / n), (float)(b / n));
    }
}
