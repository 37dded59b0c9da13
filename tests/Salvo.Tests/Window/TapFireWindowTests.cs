using System.Numerics;
using System.Text.Json.Nodes;

/// <summary>
/// A click that reaches the window as one press and release fires toward the clicked point:
/// the real game in its window, the real pointer through xdotool. The dummies' place on screen is
/// found by an engine in this process, so the class stays in the assembly's one collection.
/// </summary>
public sealed class TapFireWindowTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [XvfbFact(xdotool: true)]
    public void One_click_on_dummies_off_to_the_side_fires_toward_them()
    {
        // Level 1 with its dummies only off to the left: a rocket fired straight ahead (the way
        // the launcher faces before the click) hits nothing, one fired toward them kills.
        using var copy = new ShippedContentCopy();
        var content = copy.Root;
        var level = Path.Combine(content, "templates", "levels", "Level1.json");
        var root = JsonNode.Parse(File.ReadAllText(level))!;
        var children = root["children"]!.AsArray();
        var dummies = children.Where(c => c?["name"]?.ToString() == "Dummy").ToList();
        var left = dummies.Single(c => (float)c!["position"]![0]! < -3f)!;
        foreach (var d in dummies)
            children.Remove(d);

        // A row of dummies along the left one's bearing, so that a rocket fired that way kills
        // one however far the frames of a busy machine let it fly (the first stage pitches a step a
        // frame, so slow frames carry it further).
        var bearing = new Vector2((float)left["position"]![0]!, (float)left["position"]![2]!);
        bearing /= bearing.Length();
        for (var distance = 9f; distance <= 31f; distance += 2f)
        {
            var d = left.DeepClone();
            d["position"] = new JsonArray(bearing.X * distance, 0, bearing.Y * distance);
            children.Add(d);
        }

        File.WriteAllText(level, root.ToJsonString());

        Vector2 dummy;
        using (var probe = new RealGame(contentRoot: content))
        {
            probe.Step(2);
            var nearest = probe.Enemies().MinBy(e => e.Transform.Position.Length())!;
            dummy = probe.ScreenPointOf(nearest.Transform.Position + new Vector3(0f, 0.9f, 0f));
            Assert.Empty(probe.Errors);
        }

        using var x = XServer.Start();
        using var game = new GameProcess(x.Display, "--seconds", "300", "--verbose", "--content", content).Start();
        var window = x.WaitForWindow("Salvo", TimeSpan.FromSeconds(20));
        Assert.True(window is not null, "the window never appeared\n" + game.Output);

        // The window opens while the engine is still being built: wait for the level.
        Assert.True(game.WaitUntil(() => Array.Exists(game.Lines, l => l.Contains("Subscribe (Victory)", StringComparison.Ordinal)), TimeSpan.FromSeconds(30)), "no level was built\n" + game.Output);
        Assert.True(game.WaitUntil(() => Array.Exists(game.Lines, l => l.StartsWith("[Info] First game frame drawn", StringComparison.Ordinal)), TimeSpan.FromSeconds(30)), "the level was never drawn\n" + game.Output);

        // The first tap starts the level; the second, one xdotool call whose press and release
        // arrive between two of the window's polls, fires.
        var px = ((int)dummy.X).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var py = ((int)(720 - dummy.Y)).ToString(System.Globalization.CultureInfo.InvariantCulture);
        x.RunXdoTool("mousemove", "640", "400", "mousedown", "1");
        Thread.Sleep(150);
        x.RunXdoTool("mouseup", "1");
        Thread.Sleep(300);
        // On a machine so busy that the first tap is lost before the window takes input, the
        // click starts the level instead, and is made again until a rocket leaves.
        var fired = false;
        for (var attempt = 0; attempt < 5 && !fired && !game.HasExited; attempt++)
        {
            x.RunXdoTool("mousemove", px, py, "mousedown", "1", "mouseup", "1");
            fired = game.WaitUntil(() => Array.Exists(game.Lines, l => l.Contains("Invoke Global Event (RocketControl)", StringComparison.Ordinal)), TimeSpan.FromSeconds(5));
        }

        Assert.True(fired, "no click fired a rocket\n" + game.Output);

        // The rocket flies and the kill's coin is stored: the run is closed once it is there.
        game.WaitUntil(() => Coins(game.PrefsText()) >= 1, Patience);
        game.Interrupt();
        Assert.True(game.WaitForExit(Patience), "the game did not end\n" + game.Output);
        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Output}");
        Assert.True(Coins(File.ReadAllText(game.PrefsPath)) >= 1, "no dummy was killed\n" + game.Output);
    }

    private static int Coins(string prefs)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(prefs);
            return doc.RootElement.TryGetProperty("Resource_Coins", out var coins) ? coins.GetInt32() : 0;
        }
        catch (System.Text.Json.JsonException)
        {
            return 0;
        }
    }
}
