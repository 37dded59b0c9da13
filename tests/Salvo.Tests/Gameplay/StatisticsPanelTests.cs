/*
 * Brings the real game scene to a victory and checks what the level-complete panel then says and
 * where its lines stand. The events are invoked by hand, so the totals are known without a rocket
 * being flown or an enemy killed. The game must take a step before the events, and the panel must
 * have appeared before its texts and rectangles are read.
 */
using HostEngine.Storage;
using HostEngine.Ui;
using Orrery.Systems.GlobalEvents;

/// <summary>The player's totals on the level-complete panel of the real game scene.</summary>
public class StatisticsPanelTests
{
    /// <summary>
    /// Inactive objects are searched too, so the panel is found whether or not it is showing.
    /// </summary>
    private static MessagePanel Panel(RealGame game)
    {
        var panels = new List<MessagePanel>();
        var scene = game.Engine.Scenes.ActiveScene!;
        for (var i = 0; i < scene.RootCount; i++)
            scene.GetRoot(i).GetComponentsInChildren(panels, includeInactive: true);
        return Assert.Single(panels);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: spans 0
    /// to 10 and 10 to 20 are clear of each other.
    /// </summary>
    private static bool Overlap(UiRect a, UiRect b) =>
        a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    [Theory]
    [InlineData(0, "Level 1 complete")]
    [InlineData(19, "All levels cleared!")]
    public void The_panel_shows_the_totals_under_its_own_lines_clear_of_its_control(int levelIndex, string title)
    {
        var prefs = new PreferenceStore(null);
        // The stored index counts from 0 and the panel from 1, so index 19 must read as best level
        // 20.
        prefs.SetInt("CurrentLevelIndex", levelIndex);
        using var game = new RealGame(prefs);
        game.Step(1);
        // This one event is the whole source of "Rockets fired: 1".
        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.RocketControl);

        GlobalEventsSystem.Instance!.Invoke(GlobalEventType.Victory);
        game.WaitForPanel();
        game.Step(2);

        var panel = Panel(game);
        Assert.True(panel.IsShown);
        Assert.Equal(title, panel.SceneObject.FindChild("Title")!.GetComponent<UiLabel>()!.Text);
        var lines = panel.Lines.Select(l => l.Text).ToArray();
        // The totals are taken from the end of the list, which leaves the number of lines above
        // them free to change.
        Assert.Equal("Rockets fired: 1   Enemies killed: 0", lines[^2]);
        Assert.Equal($"Levels cleared: 1   Best level: {levelIndex + 1}", lines[^1]);
        Assert.True(lines.Length > 2, "the panel's own lines are gone");

        var plate = panel.GetComponent<UiImage>()!.ScreenRect;
        var control = panel.Button!.ScreenRect;
        foreach (var line in panel.Lines)
        {
            var rect = line.ScreenRect;
            Assert.False(Overlap(rect, control), $"'{line.Text}' runs into the control");
            Assert.True(rect.Y >= plate.Y && rect.Y + rect.Height <= plate.Y + plate.Height, $"'{line.Text}' leaves the panel");
        }

        Assert.Empty(game.Errors);
    }
}
