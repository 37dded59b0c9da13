using HostEngine.Content;

namespace Orrery.Systems.Levels;

/// <summary>A game's levels in play order; index 0 is the first level.</summary>
public abstract class LevelProgression : SettingsAsset
{
    public List<LevelConfiguration> levels = new();
}
