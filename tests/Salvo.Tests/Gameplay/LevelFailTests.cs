/*
 * Checks how a level is lost: an enemy crossing the launcher's line fails it, the same level is
 * built again, and no victory follows. Two tests run the real game frame by frame and read its log
 * lines, preferences and Spowner state. The third asks the line check directly, in a bare world.
 */
using System.Numerics;
using HostEngine.Core;
using HostEngine.Logging;
using HostEngine.Storage;

public class LevelFailTests
{
    private const string FailLine = "[Info] Level failed; the level is built again in 2 s.";

    [Fact]
    public void An_enemy_that_reaches_the_launcher_fails_the_level_and_the_same_level_is_built_again_with_the_coins_kept()
    {
        // Level indexes start at 0, so 1 stands for Level2. Starting away from the first level
        // shows that the retry keeps the level and does not fall back to the start.
        var prefs = new PreferenceStore(null, new Log { Console = null });
        prefs.SetInt(LevelsList.CurrentLevelIndexKey, 1);
        prefs.SetInt("Resource_Coins", 5);
        using var game = new RealGame(prefs);
        var launcher = PlayerInstance.Instance!;
        Assert.Equal("Level2", launcher.Transform.Root.SceneObject.Name);

        // Nobody plays, nor is anyone at the controls to press a panel's Retry: the first walker
        // comes all the way and the level is built again by itself.
        game.Engine.Input.Source = null;
        Assert.True(game.StepUntil(() => game.Lines.Contains(FailLine), 60 * 60), "no enemy reached the launcher within a minute");
        var walker = game.Enemies().Find(e => e.IsAlive && e.Transform.Position.Z < 2f);
        Assert.NotNull(walker);
        Assert.Null(launcher.GetComponent<PlayerInput>());
        Assert.Single(game.Lines, l => l == FailLine);
        Assert.True(Spowner.Instance!.LevelFailed);

        // The old launcher must be gone as well, or the one from the lost level would satisfy the
        // wait at once. Three seconds leave room for the 2 s named in the log line.
        Assert.True(game.StepUntil(() => !Alive.Is(launcher) && PlayerInstance.Instance is not null, 60 * 3), "the level was not built again");
        Assert.Equal("Level2", PlayerInstance.Instance!.Transform.Root.SceneObject.Name);
        Assert.NotNull(PlayerInstance.Instance.GetComponent<PlayerInput>());
        Assert.Equal(1, prefs.GetInt(LevelsList.CurrentLevelIndexKey));
        Assert.Equal(5, game.Coins);
        Assert.DoesNotContain(game.Lines, l => l.Contains("Invoke Global Event (Victory)", StringComparison.Ordinal));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Once_the_level_is_lost_the_last_kill_wins_nothing()
    {
        using var game = new RealGame();
        var spawner = Spowner.Instance!;

        // Kill everything until the schedule is over and one walker is left, then let it through.
        Enemy? last = null;
        for (var frame = 0; frame < 60 * 60 && last is null; frame++)
        {
            foreach (var e in game.Enemies())
            {
                // Passes over the dead and those that stand still, except dummies, which have to
                // be killed too.
                if (!e.IsAlive || e.Speed <= 0f && !e.SceneObject.Name.StartsWith("Dummy", StringComparison.Ordinal))
                    continue;
                // Once the schedule is over nothing more is killed here, and the last eligible
                // enemy in the list is kept.
                if (spawner.SpownFinished)
                    last = e;
                else
                    e.Die(e.Transform.Position);
            }

            game.Step();
        }

        Assert.NotNull(last);
        // Three to the side but only 0.5 ahead is within the line, as the line ignores the
        // sideways distance.
        last.Transform.Position = PlayerInstance.Instance!.Transform.Position + new Vector3(3f, 0f, 0.5f);
        game.Step(5);
        Assert.True(spawner.LevelFailed);

        foreach (var e in game.Enemies())
        {
            if (e.IsAlive)
                e.Die(e.Transform.Position);
        }

        game.Step(10);
        // No enemies are left, which would otherwise win the level, yet the level index stays at
        // 0.
        Assert.Equal(0, spawner.EnemyCount);
        Assert.DoesNotContain(game.Lines, l => l.Contains("Invoke Global Event (Victory)", StringComparison.Ordinal));
        Assert.Equal(0, game.Prefs.GetInt(LevelsList.CurrentLevelIndexKey));
    }

    /// <summary>
    /// Only the distance along the field counts: at x = 9 an enemy 1.5 ahead has not arrived and
    /// one 1 ahead has. One already behind the launcher, at -3, counts as arrived.
    /// </summary>
    [Theory]
    [InlineData(0f, 30f, false)]
    [InlineData(9f, 1.5f, false)]
    [InlineData(9f, 1f, true)]
    [InlineData(-7f, -3f, true)]
    [InlineData(0f, 0.5f, true)]
    public void The_launcher_line_runs_across_the_field_through_the_launcher(float x, float z, bool reached)
    {
        using var world = new GameplayWorld();
        var spawner = new SceneObject(world.Engine, "Spawner").AddComponent<Spowner>();
        spawner.AutoInitializeOnStart = false;
        // The spawner's place gives the field its direction, here along Z from a launcher at the
        // origin.
        spawner.Transform.Position = new Vector3(0, 0, 30);

        Assert.Equal(reached, spawner.HasReachedLauncher(new Vector3(x, 0, z), Vector3.Zero));
    }
}
