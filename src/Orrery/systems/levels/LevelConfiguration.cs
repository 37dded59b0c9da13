using HostEngine.Content;

namespace Orrery.Systems.Levels;

/// <summary>One level of a game's level scheme; the game derives from it and adds the level's own data.</summary>
public abstract class LevelConfiguration : SettingsAsset
{
    public string Description = "";
}
