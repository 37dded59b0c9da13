/*
 * Checks the third level from both sides: straight shots must miss its targets, and steered play
 * must clear it. The first test fires one real shot at a target through the input, waiting for the
 * launcher to face it, for the rocket to appear and for it to be gone. The second lets two
 * autoplay players loose on the whole level and compares how they end. Both depend on the level's
 * real content, so moving a target or changing the flight of a rocket can break them.
 */
using System.Numerics;
using HostEngine.Storage;

/// <summary>
/// The third level teaches steering: its targets stand where a rocket left to itself never comes
/// down, so it is cleared by steering and only by steering.
/// </summary>
public class SteeringLessonTests
{
    /// <summary>
    /// Level indices count from 0, so 2 is the third level.
    /// </summary>
    private const int Lesson = 2;

    [Theory]
    [InlineData(0f, 28f)]
    [InlineData(-9f, 25f)]
    [InlineData(9f, 25f)]
    [InlineData(-5f, 13f)]
    [InlineData(5f, 13f)]
    public void An_unsteered_shot_released_while_facing_a_lesson_target_leaves_it_standing(float x, float z)
    {
        var prefs = new PreferenceStore(null);
        prefs.SetInt(LevelsList.CurrentLevelIndexKey, Lesson);
        using var game = new RealGame(prefs);
        game.Step(2);
        // The target is picked by its place on the ground within 0.1, so the positions in the
        // cases must follow the level when its dummies are moved.
        var target = game.Enemies().Find(e => e.SceneObject.Name == "Dummy" && Vector2.Distance(new(e.Transform.Position.X, e.Transform.Position.Z), new(x, z)) < 0.1f);
        Assert.NotNull(target);
        var launcher = PlayerInstance.Instance!.Transform;

        game.Input.Press(game.ScreenPointOf(target.Transform.Position + new Vector3(0, 1f, 0)));
        game.Step();
        // This is the angle the launcher turns in one fixed step, in degrees; a smaller tolerance
        // could be stepped over. At 90 degrees a second and 0.02 s it would be 1.8.
        var step = launcher.SceneObject.GetComponent<PlayerRotation>()!.RotationSpeed * game.Engine.Clock.FixedDeltaTime;
        Assert.True(game.StepUntil(() => Bearing(launcher.Forward, target.Transform.Position - launcher.Position) <= step, 300), "the launcher never faced the target");
        game.Input.Release();

        Assert.True(game.StepUntil(() => game.Rockets().Count > 0, 60), "no rocket was fired");
        // Waiting for the launcher to be ready as well as for the rocket to be gone makes sure the
        // shot is over before the target is judged.
        Assert.True(game.StepUntil(() => game.Rockets().Count == 0 && PlayerInstance.Instance!.ReadyToLounch, 600), "the rocket never came down");
        Assert.True(target.IsAlive, $"a straight shot reached the target at ({x}, {z}): it teaches no steering");
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_player_who_never_steers_cannot_clear_the_lesson_and_one_who_steers_does()
    {
        // The time limit ends a trial that this player is not expected to win.
        var novice = LevelTrial.Play(Lesson, AutoplayPlayer.Novice, 1, maxSeconds: 120);
        Assert.NotEqual(LevelTrialEnd.Won, novice.End);
        Assert.True(novice.Kills < novice.Enemies, "the novice killed every enemy of the lesson");

        var steering = LevelTrial.Play(Lesson, AutoplayPlayer.Steering, 1);
        Assert.Equal(LevelTrialEnd.Won, steering.End);
        Assert.Equal(steering.Enemies, steering.Kills);
        Assert.Equal(0, steering.Errors);
    }

    /// <summary>
    /// The angle over the ground in degrees, 0 to 180 with no side: heights are dropped first, so
    /// (0, 0, 1) and (1, 5, 1) are 45 apart. Rounding can push the cosine just past 1, where Acos
    /// gives NaN, hence the clamp. Neither vector may be purely vertical, since it would have no
    /// length left to normalise.
    /// </summary>
    private static float Bearing(Vector3 forward, Vector3 to)
    {
        forward.Y = 0;
        to.Y = 0;
        var cos = Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(to));
        return MathF.Acos(Math.Clamp(cos, -1f, 1f)) * 180f / MathF.PI;
    }
}
