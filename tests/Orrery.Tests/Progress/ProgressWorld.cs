using Orrery.Systems.GlobalEvents;
using Orrery.Systems.Progress;
using Orrery.Systems.Resources;

namespace Orrery.Tests.Progress;

/// <summary>
/// The three systems the progress system needs, with settings made in code, and one record of
/// everything it tells: its callbacks as "XP n" / "L n", the global events by name.
/// </summary>
internal sealed class ProgressWorld : IDisposable
{
    public ProgressWorld(ProgressSettings settings, int level = 0, int xp = 0)
    {
        World = new TestWorld();
        World.Prefs.SetInt("Resource_ProgressLevel", level);
        World.Prefs.SetInt("Resource_XP", xp);
        World.Engine.Content.AddSettings("Settings/ProgressSettings", settings);
        Settings = settings;
        Resources = World.StartResources();
        Events = World.StartEvents();
        Progress = World.Add<ProgressSystem>();
        World.Await(Progress.InitializeAsync());
        Progress.OnXPChanged.Add(v => Told.Add($"XP {v}"));
        Progress.OnProgressLevelChanged.Add(v => Told.Add($"L {v}"));
        Events.Subscribe(GlobalEventType.XPChanged, () => Told.Add("XPChanged"));
        Events.Subscribe(GlobalEventType.ProgressLevelChanged, () => Told.Add("ProgressLevelChanged"));
        World.ClearLines();
    }

    public TestWorld World { get; }

    public ProgressSettings Settings { get; }

    public ResourcesSystem Resources { get; }

    public GlobalEventsSystem Events { get; }

    public ProgressSystem Progress { get; }

    public List<string> Told { get; } = new();

    public static ProgressSettings Rules(bool clearXP, params int[] requirements) => new()
    {
        UseXP = true,
        OpenLevelsWithXP = true,
        ClearXPAfterEachLevel = clearXP,
        levelSettings = requirements.Select(r => new ProgressLevelSetting { XpRequired = r }).ToList(),
    };

    /// <summary>Each callback line followed by its global event, as the writers raise them.</summary>
    public static List<string> Expect(params string[] callbacks)
    {
        var list = new List<string>();
        foreach (var c in callbacks)
        {
            list.Add(c);
            list.Add(c.StartsWith("XP", StringComparison.Ordinal) ? "XPChanged" : "ProgressLevelChanged");
        }

        return list;
    }

    public void Dispose() => World.Dispose();
}
