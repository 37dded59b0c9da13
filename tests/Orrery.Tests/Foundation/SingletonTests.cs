/*
 * Exercises the rules for who becomes Instance: the first active component registers, a later one
 * is destroyed along with its object, and a scene load removes an instance that is not kept. The
 * Auto tests cover creation on first access, and the last test covers SettingsProvider, which
 * treats a second component differently. Each test builds its own engine and moves it on by hand:
 * LoadNow swaps scenes and Frames lets initialization run, so asserts placed before Frames see
 * registration alone.
 */
using HostEngine.Core;
using Orrery.Miscellaneous;
using Orrery.Systems.Settings;

namespace Orrery.Tests;

public class SingletonTests
{
    [Fact]
    public void The_first_one_registers_and_a_duplicate_object_is_destroyed_at_once_with_a_warning()
    {
        using var o = new OrreryEngine();
        var e = o.Engine;
        Keeper? first = null, second = null;
        Helper? sibling = null;
        // The callback runs only when LoadNow loads the scene, so Instance is still null in the
        // asserts before it; the captured locals carry the objects out.
        e.Scenes.Register("S", _ =>
        {
            first = new SceneObject(e, "First").AddComponent<Keeper>();
            var dup = new SceneObject(e, "Second");
            second = dup.AddComponent<Keeper>();
            sibling = dup.AddComponent<Helper>();
        });
        Assert.Null(Keeper.Instance);
        Assert.False(Keeper.Exists);

        e.Scenes.LoadNow("S");

        Assert.Same(first, Keeper.Instance);
        Assert.False(Alive.Is(second));
        // The Helper breaks no rule itself, so its end shows that the whole object goes, not just
        // the second Keeper.
        Assert.False(Alive.Is(sibling));
        Assert.Equal("[Warning] [Singleton] Instance Orrery.Tests.Keeper already exists. Destroying Second...", Assert.Single(o.Warnings));
        o.Frames(1);
        Assert.Equal(1, first!.Initialized);
        Assert.Equal(0, second!.Initialized);
    }

    [Fact]
    public void The_warning_of_a_class_without_namespace_shows_its_bare_name()
    {
        using var o = new OrreryEngine();
        new SceneObject(o.Engine, "a").AddComponent<Bare>();
        new SceneObject(o.Engine, "b").AddComponent<Bare>();

        Assert.Equal("[Warning] [Singleton] Instance Bare already exists. Destroying b...", Assert.Single(o.Warnings));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Initialize_runs_on_the_first_frame_only_when_asked(bool auto, int expected)
    {
        using var o = new OrreryEngine();
        var obj = new SceneObject(o.Engine, "k");
        // An inactive object holds registration back, so AutoInitializeOnStart can be set before
        // the component goes live.
        obj.SetActive(false);
        var k = obj.AddComponent<Keeper>();
        k.AutoInitializeOnStart = auto;
        Assert.Null(Keeper.Instance);
        obj.SetActive(true);
        Assert.Same(k, Keeper.Instance);
        Assert.Equal(0, k.Initialized);

        // Three frames rather than one, so that an initialization repeated per frame would count 3
        // and fail.
        o.Frames(3);

        Assert.Equal(expected, k.Initialized);
    }

    [Fact]
    public void A_kept_instance_survives_a_load_and_one_not_kept_counts_as_absent_after_it()
    {
        using var o = new OrreryEngine();
        var e = o.Engine;
        e.Scenes.LoadNow("Empty");
        var obj = new SceneObject(e, "k");
        // KeepOnSceneLoad has to be set before the object goes live, hence the inactive start here
        // too.
        obj.SetActive(false);
        var k = obj.AddComponent<Keeper>();
        k.KeepOnSceneLoad = false;
        obj.SetActive(true);
        o.Frames(1);

        e.Scenes.LoadNow("Empty");

        Assert.False(Keeper.Exists);
        Assert.Null(Keeper.Instance);
        var next = new SceneObject(e, "next").AddComponent<Keeper>();
        Assert.Same(next, Keeper.Instance);
        Assert.Empty(o.Warnings);
        // This load comes before next has had a frame. It survives with KeepOnSceneLoad left at
        // its default, and still initializes exactly once afterwards.
        e.Scenes.LoadNow("Empty");
        Assert.Same(next, Keeper.Instance);
        o.Frames(1);
        Assert.Equal(1, next.Initialized);
    }

    [Fact]
    public void AutoSingleton_makes_one_kept_object_named_after_its_type_on_first_access()
    {
        using var o = new OrreryEngine();
        var e = o.Engine;
        e.Scenes.LoadNow("Empty");
        Assert.False(Auto.Exists);

        var a = Auto.Instance;

        Assert.True(Auto.Exists);
        Assert.Same(a, Auto.Instance);
        // No frame has run yet, so access itself initialized the instance.
        Assert.Equal(1, a.Initialized);
        Assert.Equal("Orrery.Tests.Auto", a.SceneObject.Name);
        Assert.Same(e.Scenes.KeptScene, a.SceneObject.Scene);
        // One root after two reads of Instance shows that the second read made no further object.
        Assert.Equal(1, e.Scenes.KeptScene.RootCount);
        e.Scenes.LoadNow("Empty");
        Assert.Same(a, Auto.Instance);

        // Destroying the object frees the place, and the next access builds and initializes a new
        // one.
        SceneObject.DestroyNow(a.SceneObject);
        Assert.False(Auto.Exists);
        var b = Auto.Instance;
        Assert.NotSame(a, b);
        Assert.Equal(1, b.Initialized);
    }

    [Fact]
    public void An_AutoSingleton_placed_in_a_scene_stays_unregistered_or_is_destroyed_as_a_duplicate()
    {
        using var o = new OrreryEngine();
        // With nothing registered, a placed Auto neither registers nor is destroyed; reading
        // Instance below passes it over and makes another. Only a component added after that
        // counts as a duplicate.
        var placed = new SceneObject(o.Engine, "placed").AddComponent<Auto>();

        Assert.False(Auto.Exists);
        var made = Auto.Instance;
        Assert.NotSame(placed, made);
        Assert.True(Alive.Is(placed));

        var late = new SceneObject(o.Engine, "late").AddComponent<Auto>();
        Assert.False(Alive.Is(late));
        Assert.Equal("[Warning] [Singleton] Instance Orrery.Tests.Auto already exists. Destroying late...", Assert.Single(o.Warnings));
    }

    [Fact]
    public void A_second_SettingsProvider_leaves_the_first_recorded_and_is_kept_across_loads()
    {
        using var o = new OrreryEngine();
        var e = o.Engine;
        e.Scenes.LoadNow("Empty");
        // The field is static and can still hold a provider from an earlier engine, so it is
        // cleared to let first be recorded.
        SettingsProvider.instance = null;
        var first = new SceneObject(e, "first").AddComponent<Provider>();
        var second = new SceneObject(e, "second").AddComponent<Provider>();

        Assert.Same(first, SettingsProvider.instance);
        Assert.Same(e.Scenes.KeptScene, second.SceneObject.Scene);
        e.Scenes.LoadNow("Empty");
        Assert.True(Alive.Is(second));
        // The recorded provider is the one that dies: first stayed in the loaded scene, while
        // second had been moved to the kept one.
        Assert.False(Alive.Is(first));
    }
}
