/*
 * Checks how an object pool names, fills, hands out and grows its objects, on an engine that
 * ToolkitContent sets up with a Crate and a Barrel template. xUnit builds this class anew for each
 * test, so each one attaches a new engine, which starts the run-wide pool numbering and the
 * creation count from zero. A test makes pools, takes objects with GetObject and reads the slots
 * back through the indexer; Dispose then removes the engine and its folder.
 */
using System.Numerics;
using HostEngine.Core;
using Orrery.Miscellaneous;

namespace Orrery.Tests;

public sealed class ObjectsPoolTests : IDisposable
{
    private readonly ToolkitContent _content = new();

    private HostEngine.Content.ObjectTemplate Crate => _content.Engine.Content.LoadTemplate("templates/Crate");

    [Fact]
    public void Pools_are_numbered_in_the_order_they_are_made_whatever_their_templates()
    {
        // A pool of size 0 still takes a number and makes its parent object, so the Barrel pool
        // after it is number 1.
        var first = new ObjectsPool(Crate, 0, false);
        var second = new ObjectsPool(_content.Engine.Content.LoadTemplate("templates/Barrel"), 2, false);

        Assert.Equal("Pool_0_Crate", first.ParentObject.SceneObject.Name);
        Assert.Equal("Pool_1_Barrel", second.ParentObject.SceneObject.Name);
        Assert.Equal(2, ObjectsPool.TotalPoolsCount);
        Assert.Equal(0, first.Count);
    }

    [Fact]
    public void A_named_pool_makes_numbered_switched_off_children_in_the_template_pose()
    {
        var pool = new ObjectsPool(Crate, 3, false, objectName: "Box");

        var parent = pool.ParentObject;
        Assert.Equal(3, pool.Count);
        Assert.Equal(3, parent.ChildCount);
        for (var i = 0; i < 3; i++)
        {
            var child = parent.GetChild(i).SceneObject;
            Assert.Same(pool[i], child);
            Assert.Equal($"Box_{i}", child.Name);
            Assert.False(child.ActiveSelf);
            // (1, 2, 3) is the position written in Crate.json and Lid is the child written there;
            // each copy keeps both under the pool's parent.
            Assert.Equal(new Vector3(1, 2, 3), child.Transform.LocalPosition);
            Assert.Equal("Lid", child.Transform.GetChild(0).SceneObject.Name);
        }

        // Copies are made whole, so each was created once before it was switched off.
        Assert.Equal(3, CreationCounter.Created);
    }

    [Fact]
    public void Handing_out_takes_the_first_free_object_and_switches_it_on_only_when_asked()
    {
        var pool = new ObjectsPool(Crate, 2, false, objectName: "Box");

        // An object left switched off is still free, so the next call without activation returns
        // the same one.
        var peeked = pool.GetObject(autoActivate: false);
        Assert.Same(pool[0], peeked);
        Assert.False(peeked!.ActiveSelf);
        Assert.Same(peeked, pool.GetObject(false));

        Assert.Same(pool[0], pool.GetObject(true));
        Assert.True(pool[0].ActiveInHierarchy);
        // Slot 0 is on by now, so the search passes it and stops at slot 1.
        Assert.Same(pool[1], pool.GetObject(true));

        // Giving back is switching off.
        pool[0].SetActive(false);
        Assert.Same(pool[0], pool.GetObject(true));
    }

    [Fact]
    public void A_full_fixed_pool_gives_none_and_a_full_growing_pool_grows_by_one_per_call()
    {
        var fixedPool = new ObjectsPool(Crate, 1, false);
        Assert.NotNull(fixedPool.GetObject(true));
        Assert.Null(fixedPool.GetObject(true));
        Assert.Equal(1, fixedPool.Count);

        // Starts with one slot: the first call takes it, the second finds none free and adds slot
        // 1 switched on, and the third finds both on and adds slot 2, left off. That makes three.
        var growing = new ObjectsPool(Crate, 1, true, objectName: "Box");
        growing.GetObject(true);
        var grown = growing.GetObject(true);
        var again = growing.GetObject(false);

        Assert.Equal(3, growing.Count);
        Assert.Same(growing[1], grown);
        Assert.True(grown!.ActiveSelf);
        Assert.Same(growing[2], again);
        Assert.False(again!.ActiveSelf);
        // Grown copies keep the template's name: the numbered names are the first batch's only.
        Assert.Equal("Crate", grown.Name);
        Assert.Equal(3, growing.ParentObject.ChildCount);
    }

    /// <summary>
    /// A slot can be dead in two ways: it still refers to a destroyed object, or it holds null.
    /// </summary>
    public static TheoryData<string> DeadEntries => new() { "destroyed", "none" };

    [Theory]
    [MemberData(nameof(DeadEntries))]
    public void A_dead_entry_is_skipped_and_a_fixed_pool_without_a_live_free_one_gives_none(string dead)
    {
        var pool = new ObjectsPool(Crate, 2, false, objectName: "Box");
        var second = pool[1];
        Kill(pool, 0, dead);

        Assert.Same(second, pool.GetObject(true));
        // Slot 1 is in use and the dead slot 0 is not refilled, yet Count still includes it.
        Assert.Null(pool.GetObject(true));
        Assert.Equal(2, pool.Count);
    }

    [Theory]
    [MemberData(nameof(DeadEntries))]
    public void A_growing_pool_whose_only_free_entry_is_dead_makes_a_new_copy(string dead)
    {
        var pool = new ObjectsPool(Crate, 1, true, objectName: "Box");
        Kill(pool, 0, dead);

        var handed = pool.GetObject(true);

        Assert.NotNull(handed);
        Assert.True(Alive.Is(handed));
        Assert.True(handed!.ActiveInHierarchy);
        // The new copy is appended as slot 1 and the dead entry stays in slot 0, hence a count of
        // 2.
        Assert.Equal(2, pool.Count);
        Assert.Same(pool[1], handed);
    }

    private static void Kill(ObjectsPool pool, int index, string how)
    {
        if (how == "destroyed")
            SceneObject.DestroyNow(pool[index]);
        else
            pool[index] = null!;
    }

    [Fact]
    public void Under_a_switched_off_parent_every_object_counts_as_free()
    {
        var pool = new ObjectsPool(Crate, 2, false);
        pool.GetObject(true);
        pool.GetObject(true);
        Assert.Null(pool.GetObject(false));

        // Only the parent is switched off here, not the objects. That alone frees them, so the
        // pool judges by activity in the hierarchy and not by an object's own switch.
        pool.ParentObject.SceneObject.SetActive(false);

        Assert.Same(pool[0], pool.GetObject(false));
    }

    [Fact]
    public void The_pool_hangs_under_a_given_parent_keeping_its_place_and_its_index_is_checked()
    {
        var holder = new SceneObject(_content.Engine, "Holder");
        holder.Transform.Position = new Vector3(5, 0, 0);

        var pool = new ObjectsPool(Crate, 1, false, holder.Transform);

        Assert.Same(holder.Transform, pool.ParentObject.Parent);
        // The holder stands at x = 5 and the pool's parent still has world position zero, so it
        // kept its world place instead of moving with the holder.
        Assert.Equal(Vector3.Zero, pool.ParentObject.Position);
        var replacement = new SceneObject(_content.Engine, "Spare");
        pool[0] = replacement;
        Assert.Same(replacement, pool[0]);
        // With one slot only index 0 is valid; reading past the end and writing before the start
        // both throw.
        Assert.Throws<ArgumentOutOfRangeException>(() => pool[1]);
        Assert.Throws<ArgumentOutOfRangeException>(() => pool[-1] = replacement);
    }

    [Fact]
    public void An_engine_that_only_reads_content_leaves_the_run_wide_pool_numbering_and_an_attached_one_starts_it_again()
    {
        // Brings the count to 1, so that a later reset can be told from no change.
        _ = new ObjectsPool(Crate, 0, false);
        var log = new HostEngine.Logging.Log { Console = null };

        using (var reader = new HostEngine.Engine(new HostEngine.EngineOptions { Log = log }))
        {
            OrreryRuntime.RegisterTypes(reader, typeof(ObjectsPoolTests).Assembly);
            Assert.Equal(typeof(Orrery.Systems.Debugging.DebugSettings), reader.Content.Types.FindAny("DebugSettings"));
            Assert.Contains(typeof(ObjectsPoolTests).Assembly, reader.Content.Types.AllDerivedFrom(typeof(Component)).Select(t => t.Assembly));
        }

        // Read after the reader is disposed, so neither registering types nor closing that engine
        // touched the count.
        Assert.Equal(1, ObjectsPool.TotalPoolsCount);

        using (var game = new HostEngine.Engine(new HostEngine.EngineOptions { Log = log }))
            OrreryRuntime.Attach(game, typeof(ObjectsPoolTests).Assembly);
        Assert.Equal(0, ObjectsPool.TotalPoolsCount);
    }

    public void Dispose() => _content.Dispose();
}
