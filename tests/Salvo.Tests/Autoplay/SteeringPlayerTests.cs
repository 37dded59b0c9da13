using System.Numerics;
using HostEngine;
using HostEngine.Core;
using HostEngine.Input;

public class SteeringPlayerTests
{
    private const int FirstLevel = 0;
    private const int SecondLevel = 1;

    public static TheoryData<AutoplayPlayer> Steerers => new() { AutoplayPlayer.Steering, AutoplayPlayer.Practised };

    [Theory]
    [MemberData(nameof(Steerers))]
    public void A_seed_plays_the_same_presses_and_drags_again_and_another_seed_plays_otherwise(AutoplayPlayer who)
    {
        var first = Pointer(who, SecondLevel, 4);
        var again = Pointer(who, SecondLevel, 4);
        var other = Pointer(who, SecondLevel, 5);

        Assert.Equal(first.Result, again.Result);
        Assert.Equal(first.Samples, again.Samples);
        Assert.NotEqual(first.Samples, other.Samples);
        Assert.Contains(first.Samples, s => s.Pressed);
    }

    [Theory]
    [InlineData(AutoplayPlayer.Steering, 0.35f, 0.5f, 4f, 0.3f)]
    [InlineData(AutoplayPlayer.Practised, 0.25f, 0.35f, 2f, 0.15f)]
    public void It_reacts_within_its_bounds_and_its_aim_and_hand_slip_within_theirs(AutoplayPlayer who, float fastest, float slowest, float aim, float hand)
    {
        var reactions = new List<int>();
        var slips = new List<float>();
        var gains = new List<float>();
        for (var seed = 1; seed <= 3; seed++)
        {
            var presses = new List<int>();
            var (samples, result) = Pointer(who, FirstLevel, seed, engine =>
            {
                var player = Assert.IsType<SteeringPlayer>(engine.Input.Source);
                player.Aimed += (enemy, at) =>
                {
                    presses.Add(engine.Clock.FrameCount);
                    slips.Add(Slip(engine, enemy, at));
                };
                player.Handled += (rocket, gain) => gains.Add(gain);
            });
            Assert.Equal(0, result.Errors);

            // From the frame the field became its own (the first tap's prompt gone, the last rocket
            // gone, an enemy in sight) to the press.
            foreach (var press in presses)
                reactions.Add(press - samples.Last(s => s.Frame < press && (s.RocketFlies || s.Prompt || !s.EnemyInSight)).Frame);
        }

        Assert.True(reactions.Count >= 12, $"only {reactions.Count} shots");
        // In frames of 1/60 s: pressed in the first frame at or after the reaction's end.
        Assert.All(reactions, r => Assert.InRange(r, (int)MathF.Round(fastest * 60f), (int)MathF.Round(slowest * 60f)));
        // Drawn afresh each time: not one fixed delay.
        Assert.True(reactions.Distinct().Count() >= 3, "reactions: " + string.Join(", ", reactions));
        Assert.All(slips, e => Assert.InRange(MathF.Abs(e), 0f, aim + 0.05f));
        Assert.Contains(slips, e => e > aim * 0.4f);
        Assert.Contains(slips, e => e < -aim * 0.4f);
        // How far its drags turn the rocket against what it means them to: off by a share drawn per rocket.
        Assert.Equal(reactions.Count, gains.Count);
        Assert.All(gains, g => Assert.InRange(g, 1f - hand, 1f + hand));
        Assert.True(gains.Distinct().Count() == gains.Count, "the hand's error repeats: " + string.Join(", ", gains));
    }

    [Theory]
    [InlineData(AutoplayPlayer.Steering, 18)]
    [InlineData(AutoplayPlayer.Practised, 12)]
    public void Its_hand_answers_a_kick_of_the_rocket_only_once_its_lag_has_passed(AutoplayPlayer who, int lagFrames)
    {
        // The same seed twice; in the second the rocket is knocked 25 degrees to the right half a
        // second into its steered flight. The pointer must not change before the player can have
        // seen it (0.3 s, 0.2 s practised), and must change soon after.
        var plain = Pointer(who, FirstLevel, 2);
        var kickAt = -1;
        var kicked = Pointer(who, FirstLevel, 2, engine =>
        {
            var rockets = engine.Components.Enabled<Rocket>();
            var inStage2 = 0;
            var inner = engine.Input.Source!;
            engine.Input.Source = new Tap(inner, _ =>
            {
                if (kickAt >= 0 || rockets.FirstOrDefault(r => Alive.Is(r)) is not { Stage: RocketStage.Stage2 } rocket)
                    return;
                if (++inStage2 < 30)
                    return;
                kickAt = engine.Clock.FrameCount;
                rocket.RotateRocket(new Vector2(25f, 0f));
            });
        });

        Assert.True(kickAt > 0, "no rocket reached its steered flight");
        // The kick comes after the player's look of that frame: the first look that shows it is the
        // next frame's, and the hand acts on a look a lag old.
        var firstSeen = kickAt + 1 + lagFrames;
        Assert.Equal(Upto(plain.Samples, firstSeen - 1), Upto(kicked.Samples, firstSeen - 1));
        Assert.NotEqual(Upto(plain.Samples, firstSeen + 2), Upto(kicked.Samples, firstSeen + 2));
    }

    [Fact]
    public void The_steering_players_drag_brings_a_rocket_down_on_a_target_past_where_it_would_land()
    {
        // One dummy standing 30 units out and a little to the right: an unsteered rocket comes down
        // about 19 out, so the novice never reaches it, while the steering player raises the nose and wins.
        var content = FixtureContent();
        try
        {
            var novice = LevelTrial.Play(0, AutoplayPlayer.Novice, 1, maxSeconds: 25, contentRoot: content);
            Assert.Equal(0, novice.Errors);
            Assert.Equal(0, novice.Kills);
            Assert.True(novice.Rockets >= 3);

            foreach (var who in (AutoplayPlayer[])[AutoplayPlayer.Steering, AutoplayPlayer.Practised])
            {
                var ups = 0;
                var result = LevelTrial.Play(0, who, 1, maxSeconds: 25, contentRoot: content, watch: engine =>
                {
                    var inner = engine.Input.Source!;
                    var last = Vector2.Zero;
                    engine.Input.Source = new Tap(inner, state =>
                    {
                        if (state.PrimaryDown && !state.Pressed && state.Pointer.Y > last.Y)
                            ups++;
                        last = state.Pointer;
                    });
                });

                Assert.Equal(0, result.Errors);
                Assert.True(result.Won, $"the {who} player did not bring a rocket down on the dummy: {result}");
                // Up on the glass raises the nose, which is what carries the rocket further.
                Assert.True(ups > 5, $"the {who} player dragged up in only {ups} frames");
            }
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    private static List<Sample> Upto(List<Sample> samples, int frame) => samples.Where(s => s.Frame <= frame).ToList();

    /// <summary>The bearing from the launcher of the point pressed against that of the enemy's body, in degrees.</summary>
    private static float Slip(Engine engine, Enemy enemy, Vector2 at)
    {
        var launcher = PlayerInstance.Instance!.Transform.Position;
        var body = ScreenChores.AimPoint(enemy);
        var ray = engine.Cameras.Main!.ScreenPointToRay(at);
        var pressed = ray.Origin + (ray.Direction * ((body.Y - ray.Origin.Y) / ray.Direction.Y));
        return Bearing(pressed - launcher) - Bearing(body - launcher);
    }

    private static float Bearing(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;

    /// <summary>Every frame's pointer of one play of <paramref name="who"/>, as the game reads it.</summary>
    private static (List<Sample> Samples, LevelTrialResult Result) Pointer(AutoplayPlayer who, int level, int seed, Action<Engine>? also = null)
    {
        var samples = new List<Sample>();
        var result = LevelTrial.Play(level, who, seed, maxSeconds: 60, watch: engine =>
        {
            also?.Invoke(engine);
            var inner = engine.Input.Source!;
            var rockets = engine.Components.Enabled<Rocket>();
            var prompts = engine.Components.Enabled<TapToStart>();
            var field = engine.Components.Enabled<Enemy>();
            engine.Input.Source = new Tap(inner, (state, screen) => samples.Add(new Sample(
                engine.Clock.FrameCount, state.Pressed, state.Released, state.PrimaryDown, state.Pointer,
                rockets.Any(r => Alive.Is(r) && r.SceneObject.ActiveInHierarchy),
                prompts.Any(p => p.IsWaiting),
                PlayerInstance.Instance is { } launcher && engine.Cameras.Main is { } camera
                    && ScreenChores.NearestInSight(field, launcher.Transform.Position, camera, screen) is not null)));
        });
        return (samples, result);
    }

    /// <summary>The shipped content with a level list of one level: a launcher and a dummy 30 units out.</summary>
    private static string FixtureContent()
    {
        var root = Directory.CreateTempSubdirectory("salvo-steer-").FullName;
        Copy(GameBoot.ContentRoot, root);
        File.WriteAllText(Path.Combine(root, "Settings", "LevelsList.json"), """
            { "type": "LevelsList", "fields": { "levels": [ "templates/levels/SteerFixture" ], "worlds": [ { "name": "Fixture", "firstLevel": 0 } ] } }
            """);
        File.WriteAllText(Path.Combine(root, "templates", "levels", "SteerFixture.json"), """
            {
              "name": "SteerFixture",
              "components": [ { "type": "LevelGoals", "fields": { "_threeStarRockets": 2, "_twoStarRockets": 4 } } ],
              "children": [
                { "name": "Ground", "template": "templates/props/meadow/Ground" },
                { "name": "Launcher", "template": "templates/props/Launcher", "position": [0, 0, 0] },
                {
                  "name": "Spawner", "position": [0, 0, 40], "rotation": [0, 180, 0],
                  "components": [ { "type": "Spowner", "fields": { "KeepOnSceneLoad": false, "_spownDuration": 0, "_spownTemplates": [ "templates/enemies/Dummy" ] } } ]
                },
                { "name": "Dummy", "template": "templates/enemies/Dummy", "position": [3, 0, 30], "rotation": [0, 180, 0] }
              ]
            }
            """);
        return root;
    }

    private static void Copy(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    private sealed record Sample(int Frame, bool Pressed, bool Released, bool Down, Vector2 Pointer, bool RocketFlies, bool Prompt, bool EnemyInSight);

    /// <summary>Passes a source's pointer on and shows each sample to the test.</summary>
    private sealed class Tap(IInputSource inner, Action<InputState, ScreenInfo> seen) : IInputSource
    {
        public Tap(IInputSource inner, Action<InputState> seen)
            : this(inner, (state, _) => seen(state))
        {
        }

        public void Sample(ref InputState state, ScreenInfo screen)
        {
            inner.Sample(ref state, screen);
            seen(state, screen);
        }
    }
}
