/*
 * Runs the start-up road from the Loading scene to the First scene and checks which systems
 * initialise, what the progress bar shows and what stops the road. Road sets up the scenes and
 * records bar values, initialised systems and errors; a test loads Loading, then steps with
 * RunUntil until a condition holds. The bar's first third covers the systems, and its last third
 * follows the loading of the first scene. The last tests take the progressor and the view on their
 * own, without the road.
 */
using HostEngine.Core;
using HostEngine.Ui;
using Orrery.Miscellaneous;
using Orrery.Systems.Debugging;
using Orrery.Systems.LoadersScenes;

namespace Orrery.Tests;

public class InitializationSequenceTests
{
    /// <summary>
    /// What one initialised system adds to the bar. Six systems bring it to 6/24 = 0.25, and the
    /// end of the stage then lifts it to a third.
    /// </summary>
    private const float Step = 1f / 24f;

    /// <summary>
    /// The text that follows the failing system's name in the error. It is matched with an ordinal
    /// StartsWith, so the error may go on after it, but a changed character here or in the
    /// framework fails the test.
    /// </summary>
    private const string MissingModules =
        " - Выключены необходимые модули для запуска данной системы. Подробнее о связях систем в документации на сайте или в комментарии в инспекторе объекта Orrery.";

    /// <summary>
    /// Passes when the expected values occur in this order, with any others between them. A match
    /// is used up, so a value expected twice must have been shown twice; the tolerance of 1e-5
    /// absorbs the rounding of added steps.
    /// </summary>
    private static void AssertSubsequence(IEnumerable<float> expected, List<float> actual)
    {
        var at = 0;
        foreach (var e in expected)
        {
            while (at < actual.Count && MathF.Abs(actual[at] - e) > 1e-5f)
                at++;
            Assert.True(at < actual.Count, $"bar never showed {e} in order: {string.Join(", ", actual)}");
            at++;
        }
    }

    [Fact]
    public void The_normal_road_initialises_in_order_fills_the_bar_in_thirds_and_lets_the_first_scene_in()
    {
        using var road = new Road();
        road.Engine.Scenes.LoadNow("Loading");

        Assert.True(road.RunUntil(() => road.Engine.Scenes.ActiveSceneName == "First"));

        Assert.Equal(Road.SystemNames, road.InitialisedSystems);
        Assert.Empty(road.O.Errors);
        AssertSubsequence([0f, Step, 2 * Step, 3 * Step, 4 * Step, 5 * Step, 6 * Step, 1f / 3f, 2f / 3f, 1f], road.Bar);
        var afterTwoThirds = road.Bar.SkipWhile(v => v < 2f / 3f - 1e-5f).ToList();
        Assert.Equal(afterTwoThirds.Order(), afterTwoThirds);
        // A loading scene waits at 0.9 until it is let in, so the last third reaches at most 2/3 +
        // 0.9/3, about 0.967, before the final jump to 1.
        Assert.All(afterTwoThirds.SkipLast(1), v => Assert.InRange(v, 2f / 3f - 1e-5f, 2f / 3f + 0.9f / 3f + 1e-5f));
        Assert.Equal(1f, road.Bar[^1]);
        Assert.Equal(1f, road.View!.Progress);
        Assert.True(road.Group!.Alpha < 1f);

        var barFull = road.BarByFrame.First(b => b.Value == 1f).Frame;
        var letIn = Marker.Created.Single(m => m.Scene == "First").Frame;
        // The scene comes in exactly five frames after the bar is first full, so a change to the
        // waiting steps shows up here.
        Assert.Equal(barFull + 5, letIn);

        Assert.Equal(["First"], road.LoadedScenes);
        Assert.True(DebugSystem.Exists);
        Assert.True(Alive.Is(road.ProjectSystems) && road.ProjectSystems!.ActiveSelf);
        Assert.True(road.Fx!.ActiveSelf && road.Combo!.ActiveSelf && road.Music!.ActiveSelf);
        Assert.False(PlayModeController.IsForwardingToInitialization);
        Assert.True(GameStartPoint.IsInitialized);
    }

    /// <summary>
    /// The columns are the systems switched off, those expected to initialise in order, the one
    /// that stops the road (empty for none) and the bar at the end of the systems stage. Disabled
    /// systems add no step: without GlobalEventsSystem four others initialise and ProgressSystem
    /// fails, leaving 4/24, while without SoundSystem the other five finish and the bar goes on to
    /// a third.
    /// </summary>
    [Theory]
    [InlineData("DebugSystem,ResourcesSystem,SoundSystem,GlobalEventsSystem,RewardsSystem,ProgressSystem", "", "", 1f / 3f)]
    [InlineData("GlobalEventsSystem", "DebugSystem,ResourcesSystem,SoundSystem,RewardsSystem", "ProgressSystem", 4 * Step)]
    [InlineData("DebugSystem", "", "ResourcesSystem", 0f)]
    [InlineData("DebugSystem,ResourcesSystem,SoundSystem,GlobalEventsSystem,RewardsSystem", "", "ProgressSystem", 0f)]
    [InlineData("ResourcesSystem", "DebugSystem,SoundSystem,GlobalEventsSystem", "RewardsSystem", 3 * Step)]
    [InlineData("SoundSystem", "DebugSystem,ResourcesSystem,GlobalEventsSystem,RewardsSystem,ProgressSystem", "", 1f / 3f)]
    public void Disabled_systems_are_skipped_and_a_missing_requirement_ends_the_sequence(string disabled, string initialised, string failing, float barAfterSystems)
    {
        using var road = new Road(disabled);
        road.Engine.Scenes.LoadNow("Loading");
        var reached = road.RunUntil(() => road.Engine.Scenes.ActiveSceneName == "First");

        AssertSubsequence([barAfterSystems], road.Bar);
        Assert.Equal(initialised.Split(',', StringSplitOptions.RemoveEmptyEntries), road.InitialisedSystems);
        // The sound objects follow SoundSystem: they are active just when it was initialised, even
        // if a later system fails.
        Assert.Equal(initialised.Contains("SoundSystem", StringComparison.Ordinal), road.Fx!.ActiveSelf);
        Assert.Equal(road.Fx.ActiveSelf, road.Combo!.ActiveSelf);
        Assert.Equal(road.Fx.ActiveSelf, road.Music!.ActiveSelf);
        if (failing.Length == 0)
        {
            Assert.True(reached);
            Assert.Empty(road.O.Errors);
            return;
        }

        Assert.False(reached);
        var error = Assert.Single(road.O.Errors);
        Assert.StartsWith("[Error] " + failing + MissingModules, error, StringComparison.Ordinal);
        // After a failure the bar stays where it stopped, and the systems' object and the start
        // point are switched off, so the first scene cannot follow.
        Assert.Equal(barAfterSystems, road.Progressor!.GetProgress(), 5);
        Assert.False(road.ProjectSystems!.ActiveSelf);
        Assert.False(road.StartPoint!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void All_systems_disabled_takes_the_bar_from_zero_straight_to_a_third()
    {
        using var road = new Road("DebugSystem,ResourcesSystem,SoundSystem,GlobalEventsSystem,RewardsSystem,ProgressSystem");
        road.Engine.Scenes.LoadNow("Loading");

        road.RunUntil(() => road.Engine.Scenes.ActiveSceneName == "First");

        // The first three values are compared exactly and in place, which shows that no step of
        // 1/24 was reported for a skipped system.
        Assert.Equal([0f, 1f / 3f, 2f / 3f], road.Bar.Take(3));
        Assert.Empty(road.InitialisedSystems);
    }

    [Fact]
    public void A_progressor_initialised_after_the_sequence_began_resets_the_bar_and_the_road_still_ends_full()
    {
        using var road = new Road(progressorInLoading: false);
        road.Engine.Scenes.LoadNow("Loading");

        Assert.True(road.RunUntil(() => road.Engine.Scenes.ActiveSceneName == "First"));

        // The late progressor puts the bar back to 0 after a step was shown. The stages still end
        // on their thirds, so the lost steps do not leave it short of 1.
        AssertSubsequence([Step, 0f, 1f / 3f, 2f / 3f, 1f], road.Bar);
    }

    [Fact]
    public void Disabling_the_sequence_while_it_waits_for_the_first_scene_keeps_the_scene_out()
    {
        using var road = new Road();
        road.Engine.Scenes.LoadNow("Loading");
        Assert.True(road.RunUntil(() => road.StartPoint?.LoadingSceneOperation is not null));

        road.Sequence!.Enabled = false;
        // A condition that is never true makes RunUntil use up its whole limit, giving the scene
        // ample time to slip in.
        road.RunUntil(() => false, 200);

        Assert.NotEqual("First", road.Engine.Scenes.ActiveSceneName);
        // The load itself has gone as far as it can, 0.9, and stays there because the disabled
        // sequence no longer lets it finish.
        Assert.Equal(0.9f, road.StartPoint!.ProgressLoading);
        Assert.False(road.StartPoint.LoadingSceneOperation!.IsDone);
        Assert.Empty(road.O.Errors);
    }

    [Theory]
    [InlineData(1.2f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(0.5f, 0.5f)]
    public void The_progressor_clamps_and_reports_every_value(float set, float expected)
    {
        using var o = new OrreryEngine();
        var p = new SceneObject(o.Engine, "p").AddComponent<LoadingSceneProgressor>();
        var told = new List<float>();
        p.OnProgressChanged.Add(told.Add);

        p.SetProgress(set);
        p.SetProgress(set);
        p.AddProgress(0f);

        Assert.Equal(expected, p.GetProgress());
        // Three calls give three reports although the value does not change after the first, and
        // listeners receive the clamped value: 1.2 is told as 1.
        Assert.Equal([expected, expected, expected], told);
    }

    [Fact]
    public void The_view_fades_only_at_exactly_one_and_then_switches_its_group_off()
    {
        using var o = new OrreryEngine();
        var screen = new SceneObject(o.Engine, "screen");
        var group = screen.AddComponent<UiGroup>();
        var view = screen.AddComponent<LoadingSceneProgressTarget>();

        view.SetProgress(0.9999f);
        o.Frames(20);
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(0.9999f, view.Progress);

        view.SetProgress(1f);
        view.SetProgress(1f);
        // Setting 1 twice starts two fades at once. They must still end at alpha 0 with the object
        // switched off and no error.
        Assert.Equal(2, o.Engine.Tweens.Count);
        o.Frames(5);
        // After 5 frames the fade is under way and the screen still active; 10 more are enough to
        // finish it. Switching off earlier would cut the fade short.
        Assert.True(group.Alpha is > 0f and < 1f);
        Assert.True(screen.ActiveSelf);
        o.Frames(10);
        Assert.Equal(0f, group.Alpha);
        Assert.False(screen.ActiveSelf);
        Assert.Empty(o.Errors);
    }

    [Fact]
    public void A_destroyed_progressor_forgets_its_listeners()
    {
        using var o = new OrreryEngine();
        var p = new SceneObject(o.Engine, "p").AddComponent<LoadingSceneProgressor>();
        p.OnProgressChanged.Add(_ => { });

        SceneObject.DestroyNow(p.SceneObject);

        // Destroying the object empties the list, so a listener is not kept alive or called
        // through a dead progressor.
        Assert.True(p.OnProgressChanged.IsEmpty);
    }
}
