/*
 * Drives Road's start-up scenes frame by frame to check when the start point loads the first
 * scene, when it holds back, and how a session begun in "Level" is sent through "Initialization".
 * A test builds a Road with the switches it needs, enters with LoadNow on "Loading" or "Level",
 * and lets RunUntil step the engine. Some conditions given to RunUntil also gather samples,
 * because the values under test change between frames. The forwarding state is read through static
 * members of PlayModeController, so the forwarded run checks that it is cleared at the end.
 */
using HostEngine.Core;
using HostEngine.Scenes;
using Orrery.Miscellaneous;

namespace Orrery.Tests;

public class StartPointTests
{
    [Fact]
    public void With_autoStartLoading_off_the_start_point_loads_nothing()
    {
        using var road = new Road(autoStartLoading: false);
        road.Engine.Scenes.LoadNow("Loading");

        // The condition never holds, so the full 300 frames run, 6 seconds of engine time, and a
        // late load would still be caught below.
        road.RunUntil(() => false, 300);

        Assert.NotNull(road.StartPoint);
        Assert.True(road.StartPoint!.SceneObject.ActiveSelf);
        Assert.Null(road.StartPoint.LoadingSceneOperation);
        Assert.Equal(0f, road.StartPoint.ProgressLoading);
        Assert.DoesNotContain("First", road.LoadedScenes);
        Assert.Equal(2f / 3f, road.Progressor!.GetProgress(), 5);
        Assert.Empty(road.O.Errors);
    }

    [Fact]
    public void An_additive_first_scene_is_added_beside_the_loading_and_initialisation_scenes()
    {
        using var road = new Road(mode: SceneLoadMode.Additive);
        road.Engine.Scenes.LoadNow("Loading");

        // Waits on the loaded list, because an additive load leaves "Loading" as the active scene.
        Assert.True(road.RunUntil(() => road.LoadedScenes.Contains("First")));

        Assert.Equal(["Loading", "Initialization", "First"], road.LoadedScenes);
        Assert.Equal("Loading", road.Engine.Scenes.ActiveSceneName);
        Assert.True(Alive.Is(road.StartPoint));
    }

    [Fact]
    public void ProgressLoading_is_zero_until_the_start_point_begins_its_load()
    {
        using var road = new Road();
        road.Engine.Scenes.LoadNow("Loading");
        var seen = new List<float>();

        road.RunUntil(() =>
        {
            // Road keeps its StartPoint reference after the object is destroyed, so Alive.Is is
            // asked before reading from it.
            if (Alive.Is(road.StartPoint))
                seen.Add(road.StartPoint!.ProgressLoading);
            return road.Engine.Scenes.ActiveSceneName == "First";
        });

        // FindIndex gives -1 if no sample is positive and 0 if the first one is, so a result above
        // 0 proves that zero samples came before the load.
        var firstLoad = seen.FindIndex(p => p > 0);
        Assert.True(firstLoad > 0);
        Assert.All(seen.Take(firstLoad), p => Assert.Equal(0f, p));
        Assert.Equal(0.9f, seen.Max());
    }

    [Theory]
    [InlineData(true, "Level")]
    [InlineData(false, "First")]
    public void A_forwarded_start_passes_the_initialisation_scene_and_ends_where_configured(bool getBackHere, string endsIn)
    {
        using var road = new Road(progressorInLoading: false, getBackHere: getBackHere);
        var e = road.Engine;
        var progress = new List<float>();
        var forwardingSeen = false;

        e.Scenes.LoadNow("Level");
        // Read straight after the load, because the flag is down again once the run has ended.
        forwardingSeen = PlayModeController.IsForwardingToInitialization;
        Assert.Equal(getBackHere ? "Level" : null, PlayModeController.GetBackToSceneName);
        var started = road.LevelMarkers[0];
        Assert.False(started.SceneObject.ActiveSelf);

        var arrived = road.RunUntil(() =>
        {
            if (Alive.Is(road.StartPoint) && road.StartPoint!.SceneObject.ActiveSelf)
            {
                progress.Add(road.StartPoint.ProgressLoading);
                // Calling StartScene by hand on these frames must not begin a load of "First"; the
                // progress and operation checks below depend on it.
                if (getBackHere)
                    road.StartPoint.StartScene();
            }

            // When the run ends in "Level" it also began there, so name and count alone could hold
            // before the forward has happened; the pending-load check closes that gap.
            return e.Scenes.ActiveSceneName == endsIn && road.Engine.Scenes.LoadedCount == 1 && !e.Scenes.HasPendingLoads;
        });
        road.RunUntil(() => false, 10);

        Assert.True(forwardingSeen);
        Assert.True(arrived);
        Assert.Equal(endsIn, e.Scenes.ActiveSceneName);
        Assert.False(PlayModeController.IsForwardingToInitialization);
        Assert.Null(PlayModeController.GetBackToSceneName);
        Assert.Equal(0, started.FirstFrames);
        Assert.Equal(Road.SystemNames, road.InitialisedSystems);
        Assert.Empty(road.O.Errors);
        if (getBackHere)
        {
            Assert.NotEmpty(progress);
            Assert.All(progress, p => Assert.Equal(0f, p));
            Assert.Null(road.StartPoint!.LoadingSceneOperation);
            // "Level" is built twice here: the first marker was switched off before its first
            // frame, and the second belongs to the load that returns.
            Assert.Equal(2, road.LevelMarkers.Count);
            Assert.Equal(1, road.LevelMarkers[1].FirstFrames);
            Assert.DoesNotContain(Marker.Created, m => m.Scene == "First");
        }
        else
        {
            Assert.Single(road.LevelMarkers);
        }
    }

    [Fact]
    public void A_normal_start_never_forwards_and_a_controller_in_a_later_scene_does_nothing()
    {
        using var road = new Road();
        var e = road.Engine;
        e.Scenes.LoadNow("Loading");
        road.RunUntil(() => e.Scenes.ActiveSceneName == "First");
        Assert.False(PlayModeController.IsForwardingToInitialization);

        e.Scenes.LoadNow("Level");
        road.RunUntil(() => false, 5);

        Assert.False(PlayModeController.IsForwardingToInitialization);
        Assert.Equal("Level", e.Scenes.ActiveSceneName);
        Assert.Equal(1, road.LevelMarkers[0].FirstFrames);
    }
}
