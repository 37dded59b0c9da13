using HostEngine.Content;
using HostEngine.Core;
using Orrery.Miscellaneous;

namespace Orrery.Systems.Levels;

/// <summary>
/// The level-loading component of a game's level scheme: the game says how a level is built from
/// its configuration, this finds the configuration by index. The most recently created one is
/// <see cref="instance"/>; it is not a framework system and does not survive scene loads.
/// </summary>
public abstract class LevelsSystem : Behaviour
{
    [Authored]
    private LevelProgression? levelProgression;

    /// <summary>The last one created on the running engine, or null once its scene is gone.</summary>
    public static LevelsSystem? instance =>
        OrreryHost.Current is { } engine && OrreryRunFlags.Of(engine).LastLevelLoader is LevelsSystem last && Alive.Is(last) ? last : null;

    /// <summary>
    /// Builds the level at <paramref name="levelIndex"/> of the progression. An index outside the
    /// list fails with <see cref="ArgumentOutOfRangeException"/> before anything is built; there is
    /// no wrap-around.
    /// </summary>
    public void LoadLevelByIndex(int levelIndex) => LoadLevel(levelProgression!.levels[levelIndex]);

    /// <summary>The progression set in the scene, for a game that wants to know how many levels it has.</summary>
    protected LevelProgression? Progression
    {
        get => levelProgression;
        set => levelProgression = value;
    }

    public abstract void LoadLevel(LevelConfiguration configuration);

    protected override void OnCreated() => OrreryRunFlags.Of(Engine).LastLevelLoader = this;
}
