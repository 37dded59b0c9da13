using HostEngine.Content;
using Orrery.Systems;

/// <summary>
/// Where the event names are authored. The running game never reads it: the bus works from
/// <see cref="Orrery.Systems.GlobalEvents.GlobalEventType"/> alone.
/// </summary>
public class GlobalEventsSettings : OrrerySystemSettings<GlobalEventsSettings>
{
    private const string ProgressLevelChangedName = "ProgressLevelChanged";
    private const string XPChangedName = "XPChanged";

    [Authored]
    private List<GlobalEventElement> events = new()
    {
        new GlobalEventElement(ProgressLevelChangedName),
        new GlobalEventElement(XPChangedName),
    };

    /// <summary>The authored list itself, for editing tools.</summary>
    internal List<GlobalEventElement> Events => events;

    protected override bool ValidateAll =>
        valueChanged
        && ValidateStringsBase(events, e => e?.name)
        && ValidateDuplicateBase(events, e => e?.name);

    /// <summary>The framework raises its two events itself, so their names can never be dropped from the list.</summary>
    protected override void Save()
    {
        if (!Contains(ProgressLevelChangedName))
            events.Add(new GlobalEventElement(ProgressLevelChangedName));
        if (!Contains(XPChangedName))
            events.Add(new GlobalEventElement(XPChangedName));
        base.Save();
    }

    private bool Contains(string name)
    {
        foreach (var e in events)
        {
            if (e is not null && string.Equals(e.name, name, StringComparison.Ordinal))
                return true;
        }

        return false;
    }
}
