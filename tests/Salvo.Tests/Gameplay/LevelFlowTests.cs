using System.Numerics;

public class LevelFlowTests
{
    private const float Range = 19.3f;
    private const float FlightTime = 1.9f;

    private static float Bearing(Vector3 v) => MathF.Atan2(v.X, v.Z) * 180f / MathF.PI;

    /// <summary>
    /// Aims where the first live enemy will be when an unsteered rocket comes down, and fires when
    /// the launcher faces that point and the point is at the rocket's range.
    /// </summary>
    private static void PlayOneFrame(RealGame game, ref bool holding)
    {
        var launcher = PlayerInstance.Instance;
        if (launcher is null || !launcher.ReadyToLounch)
            return;
        Enemy? target = null;
        foreach (var e in game.Enemies())
        {
            if (e.IsAlive)
            {
                target = e;
                break;
            }
        }

        if (target is null)
        {
            if (holding)
                game.Input.Release();
            holding = false;
            return;
        }

        var origin = launcher.Transform.Position;
        var ahead = target.Transform.Position + target.Transform.Forward * (target.Speed * FlightTime);
        var flat = ahead - origin;
        flat.Y = 0;
        var aim = game.ScreenPointOf(ahead + new Vector3(0, 0.2f, 0));
        if (!holding)
        {
            game.Input.Press(aim);
            holding = true;
            return;
        }

        game.Input.MoveTo(aim);
        // The launcher stops within one of its turning steps of the aimed point.
        var step = launcher.GetComponent<PlayerRotation>()!.RotationSpeed * game.Engine.Clock.FixedDeltaTime;
        var facing = MathF.Abs(Bearing(launcher.Transform.Forward) - Bearing(flat)) <= MathF.Max(1f, step);
        if (facing && MathF.Abs(flat.Length() - Range) < 0.8f)
        {
            game.Input.Release();
            holding = false;
        }
    }

    [Fact]
    public void Clearing_the_first_level_wins_it_and_the_game_scene_comes_back_with_the_second()
    {
        using var game = new RealGame(seed: 11);
        var coins = game.Coins;
        var holding = false;
        var won = false;
        for (var frame = 0; frame < 60 * 120 && !won; frame++)
        {
            PlayOneFrame(game, ref holding);
            game.Step();
            won = game.Prefs.GetInt(LevelsList.CurrentLevelIndexKey) == 1;
        }

        Assert.True(won, "the first level was not won within two minutes\n" + string.Join('\n', game.Lines.FindAll(l => !l.Contains("DEBUG", StringComparison.Ordinal))));
        // Eight kills, and the reward of any progress level the kills and the stars reached.
        Assert.Equal(coins + ProgressLedger.Real().CoinsFor(8, game.Prefs.GetInt("Resource_ProgressLevel", 0)), game.Coins);
        Assert.Contains(game.Lines, l => l.Contains("Invoke Global Event (Victory)", StringComparison.Ordinal));

        game.Input.Release();
        var panel = game.WaitForPanel();
        Assert.Equal("Level 1 complete", game.LabelText("Title"));
        // The player's totals follow the panel's own line.
        Assert.Equal($"Coins earned: {game.Coins - coins}", panel.Lines[0].Text);

        // Someone is at the controls, so the level waits for the panel's control instead of moving on.
        game.Step(60 * 3);
        Assert.Equal("Level1", PlayerInstance.Instance!.Transform.Root.SceneObject.Name);
        game.Input.Tap(panel.Button!.ScreenRect.Center);
        Assert.True(game.StepUntil(() => game.Enemies().Count > 0 && game.Enemies()[0].Transform.Root.SceneObject.Name == "Level2", 60 * 3));
        Assert.NotNull(PlayerInstance.Instance!.GetComponent<PlayerInput>());
        Assert.Empty(game.Errors);
    }
}
