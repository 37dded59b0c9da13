/// <summary>
/// Starts the game as a whole run and follows its way to the first scene through the log lines.
/// AssertInOrder holds those lines against the expected order, in which Systems stands for the
/// start-up of the six systems. The same start is checked from the normal opening and from the Game
/// scene opened first. The other tests give it bad options, a scene name outside its folder and
/// edited content, and expect a refusal with an error.
/// </summary>
public class StartupRoadTests
{
    /// <summary>
    /// The order counts: these names become the expected log lines, and both start-up tests require
    /// them in this sequence.
    /// </summary>
    private static readonly string[] Systems =
    [
        "Orrery.Systems.Debugging.DebugSystem",
        "Orrery.Systems.Resources.ResourcesSystem",
        "Orrery.Systems.Sound.SoundSystem",
        "Orrery.Systems.GlobalEvents.GlobalEventsSystem",
        "Orrery.Systems.Rewards.RewardsSystem",
        "Orrery.Systems.Progress.ProgressSystem",
    ];

    /// <summary>
    /// Other lines may stand between the expected ones.
    /// </summary>
    private static void AssertInOrder(string[] lines, IEnumerable<string> expected)
    {
        var at = -1;
        foreach (var e in expected)
        {
            // The search begins after the last hit, so a line expected twice must be there twice.
            // A line that is missing or only stands earlier gives -1, which is never above the
            // last position.
            var next = Array.FindIndex(lines, at + 1, l => l == e);
            Assert.True(next > at, $"missing or out of order: {e}\n{string.Join('\n', lines)}");
            at = next;
        }
    }

    [Fact]
    public void Normal_road_initialises_the_six_systems_in_order_and_opens_the_game_scene()
    {
        using var run = new GameRun().Play("--headless", "--seconds", "3", "--verbose");

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Errors);
        AssertInOrder(run.Lines, [
            "[Info] Scene 'Loading' loading (single)",
            "[Info] Scene 'Initialization' loading (additive)",
            .. Systems.Select(s => $"[Info] [Orrery] {s} - System Initialized..."),
            "[Info] Scene 'Game' loading (single)",
            "[Info] Scene 'Game' activated",
        ]);
        Assert.Contains("[Info] Scene 'Loading' unloaded", run.Lines);
        Assert.Contains("[Info] Scene 'Initialization' unloaded", run.Lines);
    }

    [Fact]
    public void Opening_the_game_scene_first_takes_the_forwarded_road_and_ends_there_again()
    {
        using var run = new GameRun().Play("--headless", "--seconds", "3", "--verbose", "--scene", "Game");

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Errors);
        // The Game scene is expected to load twice: once as asked for, and again after the systems
        // are up.
        AssertInOrder(run.Lines, [
            "[Info] Scene 'Game' loading (single)",
            "[Info] Scene 'Initialization' loading (single)",
            .. Systems.Select(s => $"[Info] [Orrery] {s} - System Initialized..."),
            "[Info] Scene 'Game' loading (single)",
            "[Info] Scene 'Game' activated",
        ]);
        Assert.DoesNotContain("[Info] Scene 'Loading' loading (single)", run.Lines);
        // The last scene activated must be the one asked for, so the detour does not end
        // elsewhere.
        Assert.Equal("[Info] Scene 'Game' activated", run.Lines.Last(l => l.Contains("activated", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row is refused for its own reason: a value that is no number, a negative time, an
    /// unknown option, a missing value, a file that is not a WAV, or two options that contradict
    /// each other.
    /// </summary>
    [Theory]
    [InlineData("--frames", "x")]
    [InlineData("--seconds", "-1")]
    [InlineData("--bogus")]
    [InlineData("--data-dir")]
    [InlineData("--audio-out", "run.mp3")]
    [InlineData("--audio-out")]
    [InlineData("--quiet", "--verbose")]
    public void Bad_options_are_refused(params string[] args)
    {
        Assert.Null(CommandLine.Parse(args, out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void A_scene_name_leaving_the_content_folder_is_refused()
    {
        // The name climbs out of the scenes folder with "..", and the run must fail with an error,
        // not open what lies there.
        using var run = new GameRun().Play("--headless", "--frames", "5", "--scene", "../Settings/DebugSettings");

        Assert.NotEqual(0, run.ExitCode);
        Assert.NotEmpty(run.Errors);
    }

    [Theory]
    [InlineData("Loading")]
    [InlineData("Initialization")]
    public void A_screen_that_would_open_a_scene_of_the_start_again_is_a_content_error(string scene)
    {
        // The edit is made in a copy, so the shipped content stays as it is for the other tests.
        using var copy = new ShippedContentCopy();
        var content = copy.Root;
        var start = Path.Combine(content, "scenes", "Start.json");
        // A plain text replacement: were the spacing in Start.json to change, nothing would be
        // replaced, and the run would not give the expected error.
        File.WriteAllText(start, File.ReadAllText(start).Replace("\"sceneName\": \"Game\"", $"\"sceneName\": \"{scene}\"", StringComparison.Ordinal));
        using var run = new GameRun().Play("--headless", "--frames", "120", "--content", content);

        Assert.Equal(1, run.ExitCode);
        // One error must name the file, the field and the scene, enough to find the wrong value.
        var error = Assert.Single(run.Errors);
        Assert.Contains("scenes/Start", error, StringComparison.Ordinal);
        Assert.Contains("sceneName", error, StringComparison.Ordinal);
        Assert.Contains($"'{scene}'", error, StringComparison.Ordinal);
    }
}
