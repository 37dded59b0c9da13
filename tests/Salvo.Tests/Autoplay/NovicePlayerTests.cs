/*
 * Checks the novice autoplay player: how often it wins, how its presses are timed, how far its aim
 * slips, and how the command line selects it. Most tests run a level through LevelTrial.Play,
 * whose watch callback receives the engine. Watch uses it to wrap the input source and record a
 * Sample each time input is read, while Slips listens to the novice's own Aimed event. The frame
 * numbers in the checks assume 60 frames a second.
 */
using System.Numerics;
using HostEngine;
using HostEngine.Core;
using HostEngine.Input;

public class NovicePlayerTests
{
    /// <summary>
    /// Levels are counted from zero here, so this is the one the failure message calls level 1.
    /// </summary>
    private const int FirstLevel = 0;

    [Fact]
    public void The_novice_wins_the_first_level_in_at_least_nine_of_ten_seeds()
    {
        // ToList plays each seed once; without it, every later query over the results would play
        // the ten levels again.
        var plays = Enumerable.Range(1, 10).Select(seed => LevelTrial.Play(FirstLevel, AutoplayPlayer.Novice, seed)).ToList();

        Assert.All(plays, p => Assert.Equal(0, p.Errors));
        var won = plays.Count(p => p.Won);
        Assert.True(won >= 9, $"the novice won level 1 in {won} of 10 seeds: " + string.Join(", ", plays.Select(p => $"seed {p.Seed} {p.End} ({p.Kills}/{p.Enemies} with {p.Rockets} rockets)")));
    }

    [Fact]
    public void The_novice_reacts_after_a_quarter_holds_for_three_tenths_and_never_touches_a_flying_rocket()
    {
        var samples = new List<Sample>();
        var play = LevelTrial.Play(FirstLevel, AutoplayPlayer.Novice, 3, watch: engine => Watch(engine, samples));

        // Guards the checks below, which would prove little on a play with hardly any shots.
        Assert.True(play.Rockets >= 3, $"only {play.Rockets} rockets were fired");
        Assert.DoesNotContain(samples, s => s.RocketFlies && (s.Down || s.Pressed));
        // A press the level's end cut short is no shot: the trial ends with that frame.
        var shots = samples.Where(s => s.Pressed && !s.Prompt && !s.Panel && samples.Any(r => r.Frame > s.Frame && r.Released)).ToList();
        Assert.Equal(play.Rockets, shots.Count);
        foreach (var shot in shots)
        {
            // 0.3 s at 60 frames a second: let go 18 frames after the press, and not a frame moved in between.
            var release = samples.First(s => s.Frame > shot.Frame && s.Released);
            Assert.Equal(shot.Frame + 18, release.Frame);
            Assert.All(samples.Where(s => s.Frame > shot.Frame && s.Frame <= release.Frame), s => Assert.Equal(shot.Pointer, s.Pointer));

        }

        // A quarter of a second (15 frames) after the first tap or the end of the last rocket, and no
        // later when an enemy stands in sight all along, as the first level's targets do.
        var reactions = shots.Select(shot => shot.Frame - samples.Last(s => s.Frame < shot.Frame && (s.RocketFlies || s.Prompt)).Frame).ToList();
        // If a rocket was last seen flying at frame 100, for example, the press may come at frame
        // 115 at the earliest.
        Assert.All(reactions, r => Assert.True(r >= 15, $"pressed {r} frames after the field became its own"));
        // At least one reaction must take exactly 15 frames, which rules out a novice that is
        // merely slow.
        Assert.Contains(15, reactions);
    }

    [Fact]
    public void The_aim_slips_within_five_degrees_either_way_differs_by_seed_and_a_seed_plays_the_same_again()
    {
        var first = Slips(1);
        var again = Slips(1);
        var second = Slips(2);
        var third = Slips(3);

        // Presses holds the frame and screen point of each shot, so a repeated seed must match in
        // timing as well as aim.
        Assert.Equal(first.Presses, again.Presses);
        Assert.Equal(first.Result, again.Result);
        Assert.NotEqual(first.Slips, second.Slips);
        Assert.NotEqual(second.Slips, third.Slips);
        var all = first.Slips.Concat(second.Slips).Concat(third.Slips).ToList();
        Assert.True(all.Count >= 15, $"only {all.Count} shots");
        // The limit gets 0.05 degrees of slack because the slip is measured back from the screen
        // point and not read from the novice.
        Assert.All(all, e => Assert.InRange(MathF.Abs(e), 0f, NovicePlayer.MaxAimError + 0.05f));
        // About five degrees, both ways: not a hair off, not always to one side.
        Assert.Contains(all, e => e > 2f);
        // Positive slips are clockwise and negative ones anticlockwise, so together with the check
        // above this asks for misses on both sides.
        Assert.Contains(all, e => e < -2f);
    }

    /// <summary>
    /// The name after --autoplay is optional: at the end of the line, or with another option such
    /// as --seed next, the player is the bot. Without --autoplay the player also reads as the bot,
    /// but Autoplay stays false.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--headless" }, false, AutoplayPlayer.Bot)]
    [InlineData(new[] { "--autoplay" }, true, AutoplayPlayer.Bot)]
    [InlineData(new[] { "--autoplay", "bot" }, true, AutoplayPlayer.Bot)]
    [InlineData(new[] { "--autoplay", "novice" }, true, AutoplayPlayer.Novice)]
    [InlineData(new[] { "--autoplay", "steering" }, true, AutoplayPlayer.Steering)]
    [InlineData(new[] { "--autoplay", "practised", "--headless" }, true, AutoplayPlayer.Practised)]
    [InlineData(new[] { "--autoplay", "--seed", "3" }, true, AutoplayPlayer.Bot)]
    [InlineData(new[] { "--seed", "3", "--autoplay", "novice", "--headless" }, true, AutoplayPlayer.Novice)]
    public void Autoplay_names_its_player(string[] args, bool autoplay, AutoplayPlayer player)
    {
        var options = CommandLine.Parse(args, out var error);

        Assert.Null(error);
        Assert.NotNull(options);
        Assert.Equal(autoplay, options.Autoplay);
        Assert.Equal(player, options.AutoplayPlayer);
    }

    /// <summary>
    /// Names must match exactly: a capital letter, another spelling or an empty name is refused and
    /// not replaced by the bot.
    /// </summary>
    [Theory]
    [InlineData("x")]
    [InlineData("Novice")]
    [InlineData("practiced")]
    [InlineData("")]
    public void Autoplay_with_another_name_is_a_usage_error_naming_the_players(string who)
    {
        Assert.Null(CommandLine.Parse(["--autoplay", who, "--headless"], out var error));
        Assert.Contains("bot, novice, steering or practised", error, StringComparison.Ordinal);
        Assert.Contains($"'{who}'", error, StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_started_with_a_bad_player_exits_with_the_usage_code()
    {
        var dir = Directory.CreateTempSubdirectory("salvo-novice-").FullName;
        try
        {
            // Declared inside the try, so the game is disposed before the finally block deletes
            // the folder it runs on.
            using var game = new FolderGame(dir, "--autoplay", "x");
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Equal(2, game.ExitCode);
            Assert.Contains(game.Lines, l => l.Contains("--autoplay takes bot, novice, steering or practised, not 'x'", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>Every slip of one play, measured on the field: the bearing from the launcher of the point pressed against the enemy's.</summary>
    private static (List<float> Slips, List<(int, Vector2)> Presses, LevelTrialResult Result) Slips(int seed)
    {
        var slips = new List<float>();
        var presses = new List<(int, Vector2)>();
        var result = LevelTrial.Play(FirstLevel, AutoplayPlayer.Novice, seed, watch: engine =>
        {
            // The watch callback runs once the novice is already the input source. It must be the
            // novice itself, not a Tap around it, because the Aimed event is subscribed to
            // directly.
            var novice = Assert.IsType<NovicePlayer>(engine.Input.Source);
            novice.Aimed += (enemy, at) =>
            {
                presses.Add((engine.Clock.FrameCount, at));
                var launcher = PlayerInstance.Instance!.Transform.Position;
                // Has to be the same point of the body that the novice aims at; another height
                // would show up as slip that the novice never made.
                var body = enemy.Transform.Position + new Vector3(0f, 0.9f, 0f);
                // Where the ray through the pressed point crosses the height of the body the novice looked at.
                var ray = engine.Cameras.Main!.ScreenPointToRay(at);
                // Solves origin.Y + along * direction.Y = body.Y. From a height of 10 with a
                // direction Y of -0.8 and the body at 0.9, along is (0.9 - 10) / -0.8 = 11.375.
                // The ray must not be level.
                var along = (body.Y - ray.Origin.Y) / ray.Direction.Y;
                var pressed = ray.Origin + (ray.Direction * along);
                // A pressed point at 32 degrees against an enemy at 30 gives a slip of +2, which
                // is clockwise.
                slips.Add(Bearing(pressed - launcher) - Bearing(body - launcher));
            };
        });
        return (slips, presses, result);
    }

    // Degrees clockwise from +z about the vertical, as the launcher turns.
    private static float Bearing(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;

    private static void Watch(Engine engine, List<Sample> samples)
    {
        // Kept before the source is replaced, so the novice goes on playing behind the wrapper; a
        // source must already be set.
        var inner = engine.Input.Source!;
        // These three collections are fetched once and searched again at every sample.
        var rockets = engine.Components.Enabled<Rocket>();
        var prompts = engine.Components.Enabled<TapToStart>();
        var panels = engine.Components.Enabled<MessagePanel>();
        engine.Input.Source = new Tap(inner, state => samples.Add(new Sample(
            engine.Clock.FrameCount, state.Pressed, state.Released, state.PrimaryDown, state.Pointer,
            rockets.Any(r => Alive.Is(r) && r.SceneObject.ActiveInHierarchy),
            prompts.Any(p => p.IsWaiting),
            panels.Any(p => p.IsShown && p.SceneObject.ActiveInHierarchy))));
    }

    /// <summary>
    /// One reading of the input with the state of the field at that moment; Frame is what links a
    /// press to its release and to the last rocket or prompt before it.
    /// </summary>
    private sealed record Sample(int Frame, bool Pressed, bool Released, bool Down, Vector2 Pointer, bool RocketFlies, bool Prompt, bool Panel);

    /// <summary>Passes a source's pointer on and shows each sample to the test.</summary>
    private sealed class Tap(IInputSource inner, Action<InputState> seen) : IInputSource
    {
        public void Sample(ref InputState state, ScreenInfo screen)
        {
            // The inner source must fill the state first, or the test would record the input
            // before the novice has acted on it.
            inner.Sample(ref state, screen);
            seen(state);
        }
    }
}
