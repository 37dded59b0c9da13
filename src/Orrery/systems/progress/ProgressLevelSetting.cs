namespace Orrery.Systems.Progress;

/// <summary>The XP needed to leave one progress level for the next.</summary>
public sealed class ProgressLevelSetting
{
    public int XpRequired;
}
