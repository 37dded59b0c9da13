namespace Orrery.Systems.Progress;

/// <summary>A game feature and the lowest progress level at which it is unlocked.</summary>
public sealed class GameFeatureSetting
{
    public string Name = "";

    /// <summary>For the editor only.</summary>
    public string Description = "";

    public int ProgressLevelRequired;
}
