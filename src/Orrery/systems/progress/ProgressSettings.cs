using Orrery.Miscellaneous;
using Orrery.Systems.Debugging;

namespace Orrery.Systems.Progress;

/// <summary>The level rules of the progress system: whether XP is used and how it opens levels.</summary>
public class ProgressSettings : OrrerySystemSettings<ProgressSettings>
{
    public bool UseXP;

    /// <summary>Every change of XP runs the level check.</summary>
    public bool OpenLevelsWithXP;

    /// <summary>A level-up spends its requirement; otherwise XP is a running total and so are the requirements.</summary>
    public bool ClearXPAfterEachLevel;

    /// <summary>Entry k is what leaving level k needs; the length is the number of levels XP can open.</summary>
    public List<ProgressLevelSetting> levelSettings = new();

    public List<GameFeatureSetting> featureSettings = new();

    protected override bool ValidateAll =>
        valueChanged
        && ValidateStringsBase(featureSettings, f => f?.Name)
        && ValidateDuplicateBase(featureSettings, f => f?.Name);

    /// <summary>The first entry whose name hashes to <paramref name="type"/>'s value; null, with an error line, when none does.</summary>
    public GameFeatureSetting? GetFeatureSetting(GameFeatureType type)
    {
        var found = FindByNameHash(featureSettings, (int)type, f => f.Name);
        if (found is null)
            DebugSystem.LogError($"ProgressSettings - Не найдена фича типа {type}!");
        return found;
    }
}
