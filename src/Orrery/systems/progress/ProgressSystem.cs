using Orrery.Miscellaneous;
using Orrery.Systems.GlobalEvents;
using Orrery.Systems.Resources;

namespace Orrery.Systems.Progress;

/// <summary>
/// The player's progress level and XP, kept as the resources <see cref="ProgressLevel"/> and
/// <see cref="XP"/>. XP opens levels when the settings say so; every change is told to this
/// system's callbacks and raised as a global event.
/// </summary>
public sealed class ProgressSystem : OrrerySystem<ProgressSystem>
{
    /// <summary>Called with the new progress level.</summary>
    public readonly CallbackList<int> OnProgressLevelChanged = new();

    /// <summary>Called with the new XP.</summary>
    public readonly CallbackList<int> OnXPChanged = new();

    private const int AllLevelsUnlocked = 999;

    private bool checkingForNewLevel;

    private static ProgressSettings settings =>
        ProgressSettings.Instance ?? throw new InvalidOperationException("Settings/ProgressSettings is missing; the progress system cannot work without it.");

    private static ResourcesSystem resources =>
        ResourcesSystem.Instance ?? throw new InvalidOperationException("ResourcesSystem is not registered; the progress system keeps its values there.");

    private static GlobalEventsSystem events =>
        GlobalEventsSystem.Instance ?? throw new InvalidOperationException("GlobalEventsSystem is not registered; the progress system raises its events there.");

    public int CurrentProgressLevel
    {
        get => resources.GetResourceCount<ProgressLevel>();
        private set
        {
            if (value == CurrentProgressLevel)
                return;
            resources.SetResource<ProgressLevel>(value);
            if (!OnProgressLevelChanged.IsEmpty)
                OnProgressLevelChanged.Invoke(CurrentProgressLevel);
            events.Invoke(GlobalEventType.ProgressLevelChanged);
        }
    }

    public int CurrentXP
    {
        get
        {
            NoUseXPErrorCheck();
            return resources.GetResourceCount<XP>();
        }

        private set
        {
            NoUseXPErrorCheck();
            if (value == CurrentXP)
                return;
            resources.SetResource<XP>(value);
            if (!OnXPChanged.IsEmpty)
                OnXPChanged.Invoke(CurrentXP);
            events.Invoke(GlobalEventType.XPChanged);
            // The check's own XP writes must not start a second check inside the first.
            if (settings.OpenLevelsWithXP && !checkingForNewLevel)
                CheckForNewLevel();
        }
    }

    private ProgressLevelSetting? NextLvlSetting
    {
        get
        {
            NoUseXPErrorCheck();
            var level = CurrentProgressLevel;
            var list = settings.levelSettings;
            return list is not null && level >= 0 && level < list.Count ? list[level] : null;
        }
    }

    /// <summary>Adds <paramref name="count"/> (which may be negative) to the XP; a sum past the 32-bit limit is refused.</summary>
    public void AddXP(int count)
    {
        var sum = (long)CurrentXP + count;
        if (sum > int.MaxValue)
            return;
        CurrentXP = (int)sum;
    }

    /// <summary>One level up, whatever the XP and however many levels are configured.</summary>
    public void OpenNextLevel()
    {
        var level = CurrentProgressLevel;
        if (level == int.MaxValue)
            return;
        CurrentProgressLevel = level + 1;
    }

    /// <summary>True when the current level is at least the feature's; a feature without a settings entry raises an error.</summary>
    public bool FeatureIsUnlocked(GameFeatureType type)
    {
        var s = settings;
        var feature = s.GetFeatureSetting(type)
            ?? throw new InvalidOperationException($"Не найдено фичи типа {type} в настройках {s.Name}!");
        return CurrentProgressLevel >= feature.ProgressLevelRequired;
    }

    public void UnlockAllLevels() => CurrentProgressLevel = AllLevelsUnlocked;

    public void ResetProgress()
    {
        CurrentProgressLevel = 0;
        if (settings.UseXP)
            CurrentXP = 0;
    }

    private void CheckForNewLevel()
    {
        NoUseXPErrorCheck();
        checkingForNewLevel = true;
        try
        {
            while (NextLvlSetting is { } next)
            {
                if (CurrentXP < next.XpRequired)
                    break;
                if (settings.ClearXPAfterEachLevel)
                    CurrentXP -= next.XpRequired;
                CurrentProgressLevel += 1;
            }
        }
        finally
        {
            checkingForNewLevel = false;
        }
    }

    private static void NoUseXPErrorCheck()
    {
        if (!settings.UseXP)
            OrreryHost.Log.Error("[ProgressSystem] - В настройках системы прогресса отключено использование XP, но произошел запрос на использование его или связанных с ним настроек! Включите использование XP, либо не используйте его в коде!");
    }
}
