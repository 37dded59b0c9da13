using HostEngine.Core;
using HostEngine.Ui;
using Orrery.Interface;
using Orrery.Miscellaneous;
using Orrery.Systems.Resources;
using Orrery.Tests.Resources;

namespace Orrery.Tests.Interface;

public class PrototypeTextCounterTests : IDisposable
{
    private readonly TestWorld _world = new();
    private readonly ResourcesSystem _resources;

    public PrototypeTextCounterTests()
    {
        _resources = _world.StartResources();
    }

    public void Dispose() => _world.Dispose();

    [Theory]
    [InlineData("", "", 125, "125")]
    [InlineData("<b>", " coins</b>", 7, "<b>7 coins</b>")]
    [InlineData("", "", 0, "0")]
    [InlineData("", "", 12345, "12345")]
    public void The_first_amount_is_shown_at_once_between_prefix_and_suffix(string prefix, string suffix, int amount, string shown)
    {
        _resources.SetResource<Gems>(amount);
        var counter = Counter(prefix, suffix);

        _world.Frames(1);

        Assert.Equal(shown, counter.Label!.Text);
    }

    [Fact]
    public void A_change_counts_through_every_whole_number_over_its_duration()
    {
        _resources.SetResource<Gems>(3);
        var counter = Counter();
        _world.Frames(1);

        _resources.AddResource<Gems>(5);
        var shown = new List<string> { counter.Label!.Text };
        for (var frame = 0; frame < 15; frame++)
        {
            _world.Frames(1);
            if (shown[^1] != counter.Label.Text)
                shown.Add(counter.Label.Text);
        }

        // 15 frames of 1/60 s are the 0.25 s of the animation: it has ended on the new amount.
        Assert.Equal(new[] { "3", "4", "5", "6", "7", "8" }, shown);
        Assert.Equal(0, _world.Engine.Tweens.Count);
    }

    [Fact]
    public void With_animation_off_every_change_is_shown_at_once()
    {
        var counter = Counter();
        counter.animateTextChanges = false;
        _world.Frames(1);

        _resources.AddResource<Gems>(40);

        Assert.Equal("40", counter.Label!.Text);
        Assert.Equal(0, _world.Engine.Tweens.Count);
    }

    [Fact]
    public void A_second_change_overlaps_the_first_and_the_overtaken_refresh_runs_until_disabled()
    {
        var counter = Counter();
        _world.Frames(1);
        var routinesBefore = _world.Engine.Routines.Count;

        _resources.AddResource<Gems>(10);
        _world.Frames(5);
        _resources.AddResource<Gems>(10);
        Assert.Equal(2, _world.Engine.Tweens.Count);
        _world.Frames(30);

        Assert.Equal("20", counter.Label!.Text);
        Assert.Equal(0, _world.Engine.Tweens.Count);
        // The first refresh waited for 10, which the second tween overwrote: it is still running.
        Assert.Equal(routinesBefore + 1, _world.Engine.Routines.Count);

        counter.Enabled = false;
        _world.Frames(1);
        Assert.Equal(routinesBefore, _world.Engine.Routines.Count);
    }

    [Fact]
    public void An_inactive_counter_drops_changes_and_shows_the_amount_at_once_when_enabled()
    {
        var counter = Counter();
        _world.Frames(1);
        _resources.AddResource<Gems>(1);
        _world.Frames(20);
        Assert.Equal("1", counter.Label!.Text);

        counter.SceneObject.SetActive(false);
        _resources.AddResource<Gems>(4);
        Assert.Equal("1", counter.Label.Text);

        counter.SceneObject.SetActive(true);
        Assert.Equal("5", counter.Label.Text);
        Assert.Equal(0, _world.Engine.Tweens.Count);
        Assert.True(counter.animateTextChanges);
    }

    [Fact]
    public void A_destroyed_counter_no_longer_listens()
    {
        var counter = Counter();
        _world.Frames(1);
        var label = counter.Label!;

        SceneObject.DestroyNow(counter.SceneObject);
        _resources.AddResource<Gems>(9);
        _world.Frames(20);

        Assert.Equal("0", label.Text);
        Assert.Empty(_world.Errors);
    }

    private PrototypeTextCounter Counter(string prefix = "", string suffix = "")
    {
        var obj = new SceneObject(_world.Engine, "Counter");
        obj.AddComponent<UiLabel>();
        var counter = obj.AddComponent<PrototypeTextCounter>();
        counter.resourceType = ResourceKindRef.Of<Gems>();
        counter.prefix = prefix;
        counter.suffix = suffix;
        return counter;
    }
}

public class TextCounterTests
{
    [Fact]
    public void The_bar_follows_the_owners_list_until_the_counter_is_gone()
    {
        using var world = new TestWorld();
        var obj = new SceneObject(world.Engine, "Bar");
        var bar = obj.AddComponent<UiProgressBar>();
        var counter = obj.AddComponent<TextCounter>();
        CallbackList<int>? changes = null;
        var count = 4;

        counter.Initialize(() => count, ref changes);
        Assert.NotNull(changes);
        Assert.Equal(4f, bar.Value);

        changes!.Invoke(9);
        Assert.Equal(9f, bar.Value);
        counter.FirstRefresh(2);
        Assert.Equal((2f, 2f), (bar.Value, bar.DisplayedValue));

        counter.Unsubscribe(ref changes);
        changes!.Invoke(7);
        Assert.Equal(2f, bar.Value);

        counter.Initialize(() => count, ref changes);
        SceneObject.DestroyNow(counter);
        changes!.Invoke(11);
        Assert.Equal(4f, bar.Value);
    }

    [Fact]
    public void A_bar_added_or_replaced_after_the_counter_was_made_is_found_again_by_the_next_refresh()
    {
        using var world = new TestWorld();
        var obj = new SceneObject(world.Engine, "Bar");
        var counter = obj.AddComponent<TextCounter>();

        var first = obj.AddComponent<UiProgressBar>();
        counter.FirstRefresh(3);
        Assert.Equal(3f, first.Value);

        SceneObject.DestroyNow(first);
        var second = obj.AddComponent<UiProgressBar>();
        counter.Refresh(5);
        Assert.Equal(5f, second.Value);
        counter.FirstRefresh(6);
        Assert.Equal((6f, 6f), (second.Value, second.DisplayedValue));
        Assert.Empty(world.Errors);
    }
}
