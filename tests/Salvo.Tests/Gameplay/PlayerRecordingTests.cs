using System.Globalization;
using System.Numerics;
using HostEngine.Input;

/// <summary>
/// Level 1 played as a person plays it, through the pointer alone: a tap to start, then for each
/// enemy in turn a 0.3 s hold on it and a release, no steering. What the finger did is recorded,
/// and the recording replayed in a run of its own plays the same level to the same end.
/// </summary>
public sealed class PlayerRecordingTests
{
    private const int Hold = 18;
    private const int Seed = 7;

    [Fact]
    public void Holding_a_third_of_a_second_on_each_level_one_enemy_clears_the_level_with_one_rocket_each_and_the_recording_replays_it()
    {
        var path = Path.Combine(Path.GetTempPath(), $"salvo-player-{Environment.ProcessId}.txt");
        int victories, rockets, coins;
        string[] played;
        using (var game = new RealGame(seed: Seed, waitsForPlayer: true))
        {
            using (var writer = new StreamWriter(path))
            using (var recorder = new PointerRecorder(game.Input, writer, game.Engine.Clock, game.Log, path))
            {
                game.Engine.Input.Source = recorder;
                game.Step(30);
                game.Input.Tap(new Vector2(640, 320));
                game.Step(30);
                Play(game);
            }

            played = game.Lines.ToArray();
            victories = Count(played, "Invoke Global Event (Victory)");
            rockets = Count(played, "Invoke Global Event (RocketControl)");
            coins = Count(played, "AddResource (Coins 1)");
        }

        try
        {
            Assert.True(victories == 1 && coins >= 3 && rockets == coins, $"{victories} victories, {rockets} rockets, {coins} coins\n{string.Join('\n', played)}");

            var seconds = (PointerTrack.Read(path, out var unread)!.Max(e => e.Frame) + 240) / 60;
            Assert.Null(unread);
            using var replayed = new GameRun().Play("--headless", "--replay", path, "--seed", Seed.ToString(CultureInfo.InvariantCulture), "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--verbose");
            Assert.Equal(0, replayed.ExitCode);
            Assert.Empty(replayed.Errors);
            Assert.Equal((victories, rockets, coins), (Count(replayed.Lines, "Invoke Global Event (Victory)"), Count(replayed.Lines, "Invoke Global Event (RocketControl)"), Count(replayed.Lines, "AddResource (Coins 1)")));
        }
        finally
        {
            File.Delete(path);
        }
    }

    // A person's turn: wait for the launcher, hold on the nearest standing enemy, let go, watch.
    private static void Play(RealGame game)
    {
        for (var shot = 0; shot < 12 && !Won(game); shot++)
        {
            Assert.True(game.StepUntil(() => Won(game) || (PlayerInstance.Instance is { ReadyToLounch: true } && game.Enemies().Exists(e => e.IsAlive)), 1200), "the launcher never came back\n" + string.Join('\n', game.Lines));
            if (Won(game))
                return;
            var launcher = PlayerInstance.Instance!.Transform.Position;
            var target = game.Enemies().FindAll(e => e.IsAlive).MinBy(e => Vector3.Distance(e.Transform.Position, launcher))!;
            var point = game.ScreenPointOf(target.Transform.Position + new Vector3(0f, 0.9f, 0f));
            game.Input.Press(point);
            game.Step(Hold);
            game.Input.Release();
            game.Step(2);
            Assert.True(game.StepUntil(() => game.Rockets().Count == 0, 1200), "the rocket never came down");
        }
    }

    private static bool Won(RealGame game) => Count(game.Lines, "Invoke Global Event (Victory)") > 0;

    private static int Count(IEnumerable<string> lines, string what) => lines.Count(l => l.Contains(what, StringComparison.Ordinal));
}
