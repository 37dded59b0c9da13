/// <summary>What the spawner has still to send, which the HUD adds to the enemies alive.</summary>
public class SpownsLeftTests
{
    /// <summary>
    /// The expected counts match waits that start at start and shrink by subtract until their sum
    /// reaches duration: 2 + 1.9 + 1.8 = 5.7 passes 5, so the second case expects 3.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.1f, 0.5f, 1)]
    [InlineData(2f, 0.1f, 5f, 3)]
    [InlineData(2f, 0.01f, 30f, 16)]
    public void The_spawns_left_count_down_from_the_whole_schedule_one_a_spawn_to_none_at_its_end(float start, float subtract, float duration, int spawns)
    {
        using var world = new GameplayWorld();
        var spawner = SpownerTests.MakeSpawner(world, start, subtract, duration, initialise: true);
        world.Frames(1);
        // The first value is read one frame after the set-up, so it must already be the whole
        // schedule.
        var seen = new List<int> { spawner.SpownsLeft };

        // The bound of 2400 frames ends the loop for a spawner that never finishes, and the assert
        // after it then fails.
        for (var i = 0; i < 60 * 40 && !spawner.SpownFinished; i++)
        {
            world.Frames(1);
            // Storing a value just when it changes makes a skipped or repeated count visible:
            // three spawns must leave exactly 3, 2, 1, 0.
            if (spawner.SpownsLeft != seen[^1])
                seen.Add(spawner.SpownsLeft);
            Assert.Equal(spawns, spawner.SpownCount + spawner.SpownsLeft);
        }

        Assert.True(spawner.SpownFinished);
        Assert.Equal(Enumerable.Range(0, spawns + 1).Reverse(), seen);
        Assert.Empty(world.Errors);
    }

    [Theory]
    [InlineData(2f, 0.01f, 30f, 0)]
    [InlineData(1f, 0.1f, 3.9f, 1)]
    public void A_spawner_that_never_starts_its_cycle_has_none_to_send(float start, float subtract, float duration, int templates)
    {
        using var world = new GameplayWorld();
        var spawner = SpownerTests.MakeSpawner(world, start, subtract, duration, templates: templates, initialise: true);

        // The count must still be 0 after 120 frames, and the reason has to be logged as one
        // error, not one a frame.
        world.Frames(120);

        Assert.Equal(0, spawner.SpownsLeft);
        Assert.Equal(0, EnemiesLeftLabel.EnemiesLeft(spawner));
        Assert.Single(world.Errors);
    }
}
