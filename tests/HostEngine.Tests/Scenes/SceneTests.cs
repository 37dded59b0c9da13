/*
 * Checks the scene manager's loading rules: single and additive loads, held activation, deferred
 * plain loads, pending loads, unknown names and the timing of creation hooks. WithScenes registers
 * a builder for each name, which makes one root object when that scene is loaded. Loads requested
 * through Load or LoadAsync advance as the test steps frames, while LoadNow has finished when it
 * returns, so the tests use it to set the starting scene.
 */
using HostEngine.Core;
using HostEngine.Scenes;

namespace HostEngine.Tests;

public class SceneTests
{
    private static TestEngine WithScenes(params string[] names)
    {
        var t = new TestEngine();
        foreach (var name in names)
            t.Engine.Scenes.Register(name, _ => new SceneObject(t.Engine, "root of " + name));
        return t;
    }

    /// <summary>
    /// Names come in the manager's own index order, so comparing the list also checks that an
    /// additive scene comes after the one already there.
    /// </summary>
    private static List<string> Loaded(Engine e)
    {
        var names = new List<string>();
        for (var i = 0; i < e.Scenes.LoadedCount; i++)
            names.Add(e.Scenes.GetLoaded(i).Name);
        return names;
    }

    [Fact]
    public void A_single_load_replaces_the_loaded_scenes_and_an_additive_one_adds()
    {
        using var t = WithScenes("A", "B", "C");
        var e = t.Engine;
        e.Scenes.LoadNow("A");
        // The root is taken while A is loaded, because after the single load it can no longer be
        // reached through the manager, yet its end must still be checked.
        var rootOfA = e.Scenes.GetLoaded(0).GetRoot(0);

        var additive = e.Scenes.LoadAsync("B", SceneLoadMode.Additive);
        t.Frames(5);

        Assert.True(additive.IsDone);
        Assert.Equal(["A", "B"], Loaded(e));
        // An additive load leaves the active scene as it was; the single load below changes it.
        Assert.Equal("A", e.Scenes.ActiveSceneName);
        Assert.True(Alive.Is(rootOfA));

        var single = e.Scenes.LoadAsync("C");
        t.Frames(5);

        Assert.True(single.IsDone);
        Assert.Equal(["C"], Loaded(e));
        Assert.Equal("C", e.Scenes.ActiveSceneName);
        Assert.False(Alive.Is(rootOfA));
    }

    [Fact]
    public void Progress_is_held_at_nine_tenths_until_activation_is_allowed()
    {
        using var t = WithScenes("A", "B");
        var e = t.Engine;
        e.Scenes.LoadNow("A");
        var op = e.Scenes.LoadAsync("B");
        // This must be set before the first frame is stepped, or the load would go on to activate
        // B once it was ready.
        op.AllowActivation = false;
        var completed = 0;
        op.Completed += _ => completed++;
        var seen = new List<float>();

        for (var i = 0; i < 6; i++)
        {
            t.Frames(1);
            seen.Add(op.Progress);
        }

        // Progress rises by 0.3 a frame for three frames and then stays at 0.9, with A still
        // active, however many frames pass.
        Assert.Equal([0.3f, 0.6f, 0.9f, 0.9f, 0.9f, 0.9f], seen);
        Assert.False(op.IsDone);
        Assert.Equal("A", e.Scenes.ActiveSceneName);

        op.AllowActivation = true;
        // One frame is enough once activation is allowed, since the loading itself was already
        // finished.
        t.Frames(1);

        Assert.True(op.IsDone);
        Assert.Equal(1f, op.Progress);
        Assert.Equal("B", e.Scenes.ActiveSceneName);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_plain_load_is_carried_out_at_the_end_of_the_frame()
    {
        using var t = WithScenes("A", "B");
        var e = t.Engine;
        e.Scenes.LoadNow("A");

        e.Scenes.Load("B");

        Assert.Equal("A", e.Scenes.ActiveSceneName);
        t.Frames(1);
        Assert.Equal("B", e.Scenes.ActiveSceneName);
        Assert.Equal(["B"], Loaded(e));
    }

    [Fact]
    public void A_pending_load_is_found_by_its_scene_until_it_is_carried_out()
    {
        using var t = WithScenes("A", "B", "C");
        var e = t.Engine;
        e.Scenes.LoadNow("A");
        Assert.False(e.Scenes.HasPendingLoad(_ => true));

        // Neither request has run yet, so both B and C must be found, while A is loaded and
        // therefore not pending.
        e.Scenes.LoadAsync("B", SceneLoadMode.Additive);
        e.Scenes.Load("C");

        Assert.True(e.Scenes.HasPendingLoad(s => s == "C"));
        Assert.True(e.Scenes.HasPendingLoad(s => s == "B"));
        Assert.False(e.Scenes.HasPendingLoad(s => s == "A"));
        t.Frames(10);
        Assert.False(e.Scenes.HasPendingLoad(_ => true));
    }

    [Fact]
    public void An_unknown_scene_is_refused_by_name()
    {
        using var t = WithScenes("A");
        var e = t.Engine;

        // The name is checked at the call itself, so nothing is queued and no frame is needed to
        // see the error.
        var ex = Assert.Throws<SceneNotFoundException>(() => e.Scenes.LoadAsync("Nowhere"));
        Assert.Equal("Nowhere", ex.SceneName);
        Assert.Contains("Nowhere", ex.Message, StringComparison.Ordinal);
        Assert.Throws<SceneNotFoundException>(() => e.Scenes.Load("Nowhere"));
        Assert.False(e.Scenes.Exists("Nowhere"));
        Assert.False(e.Scenes.HasPendingLoads);
    }

    private sealed class Created : Component
    {
        public int Calls;

        protected internal override void OnCreated() => Calls++;
    }

    [Fact]
    public void Creation_hooks_of_a_loaded_scene_run_once_it_is_built_and_not_before()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        var built = new List<Created>();
        // Starts at -1 so that the later check for 0 also proves that the builder ran.
        var callsDuringBuild = -1;
        e.Scenes.Register("A", _ =>
        {
            built.Add(new SceneObject(e, "one").AddComponent<Created>());
            built.Add(new SceneObject(e, "two").AddComponent<Created>());
            // Summed inside the builder, after both components were added, to catch a hook that
            // runs straight from AddComponent.
            callsDuringBuild = built.Sum(c => c.Calls);
        });

        e.Scenes.LoadNow("A");

        Assert.Equal(0, callsDuringBuild);
        Assert.Equal([1, 1], built.Select(c => c.Calls));
    }
}
