/*
 * Plays one full shot through the real game, driven only by pointer input and stepped frames:
 * press on a target, hold, release, then wait for the hit, the coin and the reload.
 */
using System.Numerics;

public class EndToEndTests
{
    [Fact]
    public void Press_aim_release_on_the_first_level_kills_a_target_and_earns_a_coin()
    {
        using var game = new RealGame();
        var target = game.Enemies().Find(e => e.SceneObject.Name == "Dummy" && MathF.Abs(e.Transform.Position.X) < 0.1f);
        Assert.NotNull(target);
        Assert.True(target.IsAlive);
        var coins = game.Coins;

        // Aims 1 unit above the target's origin, at its body rather than its feet.
        game.Input.Press(game.ScreenPointOf(target.Transform.Position + new Vector3(0, 1f, 0)));
        game.Step(10);
        game.Input.Release();
        game.Step();
        Assert.Single(game.Rockets());
        Assert.False(PlayerInstance.Instance!.ReadyToLounch);

        Assert.True(game.StepUntil(() => !target.IsAlive, 400), "the rocket did not kill the target\n" + string.Join('\n', game.Lines));
        Assert.Equal(coins + 1, game.Coins);
        Assert.True(game.StepUntil(() => PlayerInstance.Instance!.ReadyToLounch, 60));
        Assert.Empty(game.Errors);
    }
}
