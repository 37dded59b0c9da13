/*
 * Checks the guides and notes placed in the content for authors. Strip instantiates a level and
 * hands back its spawn strip, which must be inactive in a normal run and active when
 * OrreryRunFlags keeps marks visible. Two further tests check that the command-line option reaches
 * that flag, and that the framework object carries a written note about its systems.
 */
using HostEngine.Core;
using HostEngine.Rendering;
using Orrery.Miscellaneous;
using Orrery.Systems.GlobalEvents;

/// <summary>The authors' guides in the real content: hidden in play, kept for authors who ask.</summary>
public class DebugMarkContentTests
{
    public static TheoryData<int> LevelIndices() => ContentTests.LevelIndices();

    private static SceneObject Strip(GameplayWorld world, int index)
    {
        // No frame is run after this, so callers see the strip's state as instantiation left it.
        var level = world.Engine.Content.Instantiate(LevelsList.Instance!.levels[index]!);
        var strip = level.FindChild("SpawnStrip");
        Assert.NotNull(strip);
        Assert.NotNull(strip!.GetComponent<DebugMark>());
        Assert.Equal(ShapeKind.Plane, strip.GetComponent<ShapeRenderer>()!.Shape);
        return strip;
    }

    [Theory]
    [MemberData(nameof(LevelIndices))]
    public void Every_level_s_spawn_strip_is_a_mark_that_a_run_hides_and_an_author_may_keep(int index)
    {
        using (var world = new GameplayWorld(contentRoot: GameBoot.ContentRoot))
        {
            var strip = Strip(world, index);
            Assert.False(strip.ActiveInHierarchy);
            // The parent must still be active, which shows that the strip itself was switched off
            // and not the level around it.
            Assert.True(strip.Transform.Parent!.SceneObject.ActiveInHierarchy);
        }

        using (var world = new GameplayWorld(contentRoot: GameBoot.ContentRoot))
        {
            // The flag belongs to one engine, hence the second world, and it is set before the
            // level is instantiated.
            OrreryRunFlags.Of(world.Engine).KeepMarksVisible = true;
            Assert.True(Strip(world, index).ActiveInHierarchy);
        }
    }

    [Fact]
    public void The_debug_marks_option_keeps_the_marks_for_the_run()
    {
        Assert.True(CommandLine.Parse(["--debug-marks"], out _)!.DebugMarks);
        Assert.False(CommandLine.Parse([], out _)!.DebugMarks);

        // Both values are tried, so a flag stuck at either one fails.
        foreach (var keep in (bool[])[true, false])
        {
            using var log = new HostEngine.Logging.Log { Console = TextWriter.Null };
            using var engine = GameBoot.CreateEngine(log, new HostEngine.Storage.PreferenceStore(null, log), seed: 1, debugMarks: keep);
            Assert.Equal(keep, OrreryRunFlags.Of(engine).KeepMarksVisible);
        }
    }

    [Fact]
    public void The_framework_object_that_the_start_up_error_points_to_carries_the_note_on_the_systems_dependencies()
    {
        using var game = new RealGame();

        var note = GlobalEventsSystem.Instance!.SceneObject.GetComponent<InspectorComment>();

        Assert.NotNull(note);
        Assert.Equal("Orrery", note!.SceneObject.Name);
        // A component left at its default text would pass the null check, so the note must also
        // differ from it.
        Assert.NotEqual(InspectorComment.DefaultNote, note.Note);
        foreach (var system in new[] { "DebugSystem", "ResourcesSystem", "SoundSystem", "GlobalEventsSystem", "RewardsSystem", "ProgressSystem" })
            Assert.Contains(system, note.Note, StringComparison.Ordinal);
    }
}
