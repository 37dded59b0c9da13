/*
 * Exercises LevelsSystem through a subclass that only records the configurations it is handed.
 * Index lookups run against the "Levels" scene and are compared with the progression read from
 * settings, while the instance tests add components by hand. LevelsSystem.instance is static and
 * so shared between engines, which is why its replacement and clearing are checked as well.
 */
using HostEngine.Core;
using Orrery.Systems.Levels;

namespace Orrery.Tests;

public sealed class TestLevel : LevelConfiguration
{
    /// <summary>
    /// Declared on the subclass, so reading 3 from it shows that the loaded configuration kept its
    /// own type and data.
    /// </summary>
    public int enemies;
}

public sealed class TestProgression : LevelProgression
{
}

/// <summary>A game's level loader reduced to a record of what it was asked to build.</summary>
public sealed class TestLevels : LevelsSystem
{
    public readonly List<LevelConfiguration> Loaded = new();

    public override void LoadLevel(LevelConfiguration configuration) => Loaded.Add(configuration);
}

public sealed class LevelsSystemTests : IDisposable
{
    private readonly ToolkitContent _content = new();

    private TestLevels Load()
    {
        _content.Engine.Scenes.LoadNow("Levels");
        return _content.Find("Levels").GetComponent<TestLevels>()!;
    }

    [Fact]
    public void An_index_passes_that_configuration_of_the_progression_to_the_game()
    {
        var levels = Load();

        levels.LoadLevelByIndex(0);
        levels.LoadLevelByIndex(1);

        var progression = (TestProgression)_content.Engine.Content.LoadSettings("Settings/TestProgression")!;
        // The recorder keeps the references it gets, in call order, so this checks both which
        // configurations were passed and their sequence.
        Assert.Equal([progression.levels[0], progression.levels[1]], levels.Loaded);
        Assert.Equal(3, ((TestLevel)levels.Loaded[0]).enemies);
        Assert.Equal("second", levels.Loaded[1].Description);
    }

    /// <summary>
    /// Indices 0 and 1 load, so 2 is the first one past the end.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void An_index_outside_the_list_fails_before_the_game_is_asked(int index)
    {
        var levels = Load();

        Assert.Throws<ArgumentOutOfRangeException>(() => levels.LoadLevelByIndex(index));
        Assert.Empty(levels.Loaded);
    }

    [Fact]
    public void The_last_one_created_is_the_instance_until_its_scene_goes()
    {
        var first = new SceneObject(_content.Engine, "A").AddComponent<TestLevels>();
        Assert.Same(first, LevelsSystem.instance);
        var second = new SceneObject(_content.Engine, "B").AddComponent<TestLevels>();
        Assert.Same(second, LevelsSystem.instance);
        // Losing the instance role to the second component does not destroy the first.
        Assert.True(Alive.Is(first));

        _content.Engine.Scenes.Register("Empty", _ => { });
        _content.Engine.Scenes.LoadNow("Empty");

        Assert.Null(LevelsSystem.instance);
    }

    [Fact]
    public void A_new_engine_starts_without_the_last_engine_s_instance()
    {
        // Kept alive by a scene that survives loads, the old one must still not reach a new engine.
        var old = new SceneObject(_content.Engine, "Kept").AddComponent<TestLevels>();
        old.SceneObject.KeepAcrossLoads();
        Assert.Same(old, LevelsSystem.instance);

        // The old component survives loads and its engine is not yet disposed, so creating the
        // next engine has to clear the static by itself.
        using var next = new ToolkitContent();

        Assert.Null(LevelsSystem.instance);
    }

    public void Dispose() => _content.Dispose();
}
