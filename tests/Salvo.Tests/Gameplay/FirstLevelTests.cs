using System.Numerics;

/// <summary>The first level teaches: a straight shot, released while facing a target, is enough there.</summary>
public class FirstLevelTests
{
    [Theory]
    [InlineData(-6f)]
    [InlineData(0f)]
    [InlineData(6f)]
    public void An_unsteered_shot_released_while_facing_a_dummy_kills_it(float x)
    {
        using var game = new RealGame();
        game.Step(2);
        var target = game.Enemies().Find(e => e.SceneObject.Name == "Dummy" && MathF.Abs(e.Transform.Position.X - x) < 0.1f)!;
        var aim = game.ScreenPointOf(target.Transform.Position + new Vector3(0, 1f, 0));
        var launcher = PlayerInstance.Instance!.Transform;

        game.Input.Press(aim);
        game.Step();
        // The launcher stops within one of its turning steps of the aimed point.
        var step = launcher.SceneObject.GetComponent<PlayerRotation>()!.RotationSpeed * game.Engine.Clock.FixedDeltaTime;
        Assert.True(game.StepUntil(() => Bearing(launcher.Forward, target.Transform.Position - launcher.Position) <= step, 300), "the launcher never faced the dummy");
        game.Input.Release();

        // No finger on the glass from here on: the rocket flies its own course.
        Assert.True(game.StepUntil(() => !target.IsAlive, 400), $"the straight shot missed the dummy at x = {x}");
    }

    private static float Bearing(Vector3 forward, Vector3 to)
    {
        forward.Y = 0;
        to.Y = 0;
        var cos = Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(to));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
    }
}
