/*
 * Checks when objects and components count as alive and which lifecycle calls they get on the way.
 * Probe writes each call into a list, which the tests compare with the expected order after
 * destroying, switching off or loading scenes. Destroy and DestroyNow differ in timing: the first
 * needs a frame to run before its effect shows, the second acts within the call.
 */
using HostEngine.Core;

namespace HostEngine.Tests;

public class LifetimeTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();

        protected internal override void OnCreated() => Calls.Add("created");

        protected internal override void OnEnabled() => Calls.Add("enabled");

        protected internal override void OnDisabled() => Calls.Add("disabled");

        protected internal override void OnFirstFrame() => Calls.Add("first frame");

        protected internal override void OnFrame() => Calls.Add("frame");

        protected internal override void OnDestroyed() => Calls.Add("destroyed");
    }

    [Fact]
    public void Alive_is_false_for_null_destroyed_objects_and_components_of_destroyed_objects()
    {
        using var t = new TestEngine();
        var obj = new SceneObject(t.Engine, "o");
        var probe = obj.AddComponent<Probe>();
        Assert.False(Alive.Is(null));
        Assert.True(Alive.Is(obj));
        Assert.True(Alive.Is(probe));

        SceneObject.DestroyNow(obj);

        Assert.False(Alive.Is(obj));
        Assert.False(Alive.Is(probe));
        // No frame has run, so there is no "first frame" or "frame". An enabled component is
        // disabled before it is destroyed.
        Assert.Equal(["created", "enabled", "disabled", "destroyed"], probe.Calls);
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_DestroyNow_does_not()
    {
        using var t = new TestEngine();
        var later = new SceneObject(t.Engine, "later");
        var now = new SceneObject(t.Engine, "now");

        SceneObject.Destroy(later);
        SceneObject.DestroyNow(now);

        Assert.True(Alive.Is(later));
        Assert.False(Alive.Is(now));
        t.Frames(1);
        Assert.False(Alive.Is(later));
        // Both objects have also left the scene's list of roots, whichever way they were
        // destroyed.
        Assert.Equal(0, t.Engine.Scenes.ActiveScene!.RootCount);
    }

    [Fact]
    public void Destroy_after_a_delay_counts_game_time()
    {
        using var t = new TestEngine();
        t.Engine.Clock.TimeScale = 0.5f;
        var obj = new SceneObject(t.Engine, "o");

        // The delay is in game seconds. At half speed a frame of 0.1 s adds 0.05 s, so four frames
        // reach 0.2 s and the fifth reaches 0.25 s, when the object goes.
        SceneObject.Destroy(obj, 0.25f);

        t.Frames(4, 0.1f);
        Assert.True(Alive.Is(obj));
        t.Frames(1, 0.1f);
        Assert.False(Alive.Is(obj));
    }

    [Fact]
    public void Destroying_a_component_leaves_its_object_and_the_others()
    {
        using var t = new TestEngine();
        var obj = new SceneObject(t.Engine, "o");
        var a = obj.AddComponent<Probe>();
        var b = obj.AddComponent<Probe>();

        SceneObject.Destroy(a);
        t.Frames(1);

        Assert.False(Alive.Is(a));
        Assert.True(Alive.Is(b));
        // The removed component came first on the object, so the lookup must now pass on to the
        // second.
        Assert.Same(b, obj.GetComponent<Probe>());
        // Only the last two calls are compared, as the list also holds the calls made before the
        // removal.
        Assert.Equal(["disabled", "destroyed"], a.Calls[^2..]);
        Assert.DoesNotContain("destroyed", b.Calls);
    }

    [Fact]
    public void Destroying_a_parent_destroys_its_children()
    {
        using var t = new TestEngine();
        var parent = new SceneObject(t.Engine, "p");
        var child = new SceneObject(t.Engine, "c");
        child.Transform.SetParent(parent.Transform);
        var probe = child.AddComponent<Probe>();

        SceneObject.DestroyNow(parent);

        Assert.False(Alive.Is(child));
        Assert.Contains("destroyed", probe.Calls);
    }

    [Fact]
    public void Switched_off_objects_get_no_creation_first_frame_or_frame_calls_until_switched_on()
    {
        using var t = new TestEngine();
        var obj = new SceneObject(t.Engine, "o");
        obj.SetActive(false);
        // Added to an inactive object, the component does not even get OnCreated; that waits until
        // the object is switched on.
        var probe = obj.AddComponent<Probe>();
        t.Frames(2);
        Assert.Empty(probe.Calls);

        obj.SetActive(true);
        t.Frames(1);

        // The two frames spent switched off are not made up for: there is a single "frame" call.
        Assert.Equal(["created", "enabled", "first frame", "frame"], probe.Calls);
    }

    private sealed class RemovesOnCreation : Component
    {
        /// <summary>
        /// Set after AddComponent returns, which is in time because OnCreated runs only when the
        /// scene activates.
        /// </summary>
        public bool WholeObject;

        protected internal override void OnCreated()
        {
            if (WholeObject)
                SceneObject.DestroyNow(SceneObject);
            else
                SceneObject.DestroyNow(this);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void What_removes_itself_while_its_scene_activates_does_not_cost_the_next_one_its_creation(bool wholeObject)
    {
        using var t = new TestEngine();
        Probe? sibling = null, nextComponent = null;
        t.Engine.Scenes.Register("S", _ =>
        {
            // Both objects share a parent, so removing "first" shifts "second" from index 1 to 0
            // while the scene is being activated. A walk that simply went on to index 1 would miss
            // it, and its probe would never be created.
            var parent = new SceneObject(t.Engine, "parent");
            var first = new SceneObject(t.Engine, "first");
            first.Transform.SetParent(parent.Transform);
            first.AddComponent<RemovesOnCreation>().WholeObject = wholeObject;
            nextComponent = first.AddComponent<Probe>();
            var second = new SceneObject(t.Engine, "second");
            second.Transform.SetParent(parent.Transform);
            sibling = second.AddComponent<Probe>();
        });

        t.Engine.Scenes.LoadNow("S");
        t.Frames(1);

        Assert.Equal(["created", "enabled", "first frame", "frame"], sibling!.Calls);
        // With the whole object gone, its second component goes too, so there are calls to expect
        // only when the component alone removed itself.
        if (!wholeObject)
            Assert.Equal(["created", "enabled", "first frame", "frame"], nextComponent!.Calls);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_a_single_load_and_the_rest_do_not()
    {
        using var t = new TestEngine();
        var e = t.Engine;
        e.Scenes.Register("A", _ => new SceneObject(e, "in A"));
        e.Scenes.Register("B", _ => new SceneObject(e, "in B"));
        e.Scenes.LoadNow("A");
        var kept = new SceneObject(e, "kept");
        var child = new SceneObject(e, "child");
        child.Transform.SetParent(kept.Transform);
        // Asked of the child, this keeps the whole tree: the parent moves to the kept scene and
        // survives as well.
        child.KeepAcrossLoads();
        // Belongs to the active scene "A" without being built by it, and is still destroyed when
        // "B" replaces "A".
        var dropped = new SceneObject(e, "dropped");

        e.Scenes.LoadNow("B");

        Assert.True(Alive.Is(kept));
        Assert.True(Alive.Is(child));
        Assert.Same(e.Scenes.KeptScene, kept.Scene);
        Assert.False(Alive.Is(dropped));
        Assert.Equal("B", e.Scenes.ActiveSceneName);
    }
}
