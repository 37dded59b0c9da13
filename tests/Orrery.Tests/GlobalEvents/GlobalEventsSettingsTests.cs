/*
 * Covers what Save adds to the list of event names and what ValidateAll demands of it. The nested
 * Probe derives from the settings class to reach its inherited members, and With builds one
 * holding exactly the given names.
 */
namespace Orrery.Tests.GlobalEvents;

[Collection(nameof(GlobalEventsSettingsTests))]
public class GlobalEventsSettingsTests
{
    private sealed class Probe : GlobalEventsSettings
    {
        public static Probe With(params string[] names)
        {
            var probe = new Probe();
            // Clearing first drops whatever a new object starts with, so With() without arguments
            // gives an empty list.
            probe.Events.Clear();
            foreach (var n in names)
                probe.Events.Add(new GlobalEventElement(n));
            return probe;
        }

        public bool Valid => ValidateAll;

        public List<string> Names => Events.Select(e => e.name).ToList();

        public void Edit() => ValueChanged();

        public void SaveNow() => Save();
    }

    /// <summary>
    /// Names already present keep their place and missing ones are appended, ProgressLevelChanged
    /// before XPChanged. The match is case-sensitive: "xpchanged" does not stand in for
    /// "XPChanged", so that list grows to three.
    /// </summary>
    [Theory]
    [InlineData(new[] { "Victory" }, new[] { "Victory", "ProgressLevelChanged", "XPChanged" })]
    [InlineData(new[] { "ProgressLevelChanged", "XPChanged" }, new[] { "ProgressLevelChanged", "XPChanged" })]
    [InlineData(new[] { "xpchanged" }, new[] { "xpchanged", "ProgressLevelChanged", "XPChanged" })]
    [InlineData(new[] { "XPChanged", "Victory" }, new[] { "XPChanged", "Victory", "ProgressLevelChanged" })]
    public void Save_keeps_the_two_framework_names_in_the_list(string[] before, string[] after)
    {
        var settings = Probe.With(before);

        settings.SaveNow();

        Assert.Equal(after, settings.Names);
    }

    [Fact]
    public void The_default_list_holds_the_framework_names_and_Save_fills_an_empty_list_with_them_in_order()
    {
        var fresh = new Probe();
        var empty = Probe.With();

        fresh.SaveNow();
        empty.SaveNow();

        Assert.Equal(["ProgressLevelChanged", "XPChanged"], fresh.Names);
        Assert.Equal(["ProgressLevelChanged", "XPChanged"], empty.Names);
    }

    /// <summary>
    /// Without an edit even good names give false. After one, a space, an underscore or an exact
    /// repeat fails, while "Victory" and "victory" count as distinct.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "Victory", "LevelStart" }, false)]
    [InlineData(true, new[] { "Victory", "LevelStart" }, true)]
    [InlineData(true, new[] { "Level Start" }, false)]
    [InlineData(true, new[] { "Victory", "Victory" }, false)]
    [InlineData(true, new[] { "Victory", "victory" }, true)]
    [InlineData(true, new[] { "Level_Start" }, false)]
    public void ValidateAll_needs_an_edit_and_well_formed_distinct_names(bool edited, string[] names, bool valid)
    {
        var settings = Probe.With(names);
        if (edited)
            settings.Edit();

        Assert.Equal(valid, settings.Valid);
    }
}
