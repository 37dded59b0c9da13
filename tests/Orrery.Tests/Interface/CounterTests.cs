/*
 * Tests two counters that put whole numbers on screen. PrototypeTextCounter follows a resource and
 * writes prefix, number and suffix to a label, either at once or by counting over 0.25 s.
 * TextCounter feeds a progress bar from a callback list that its owner passes by ref. Time moves
 * only through Frames, so the animation tests step frame by frame, then check that no tween is
 * left running. CultureScope swaps in an odd negative sign to show that the output does not depend
 * on the culture.
 */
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
        // The test runner makes a new instance of the class per test, so each starts with its own
        // world and resources.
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
        // Starts with the text as it stands before any frame, then records only changes. Five
        // steps over 15 frames leave time for each number to be seen.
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

        // No frame has passed since the change, so the text was written within AddResource itself.
        Assert.Equal("40", counter.Label!.Text);
        Assert.Equal(0, _world.Engine.Tweens.Count);
    }

    [Fact]
    public void A_second_change_takes_over_from_where_the_first_stands_and_the_overtaken_animation_ends()
    {
        var counter = Counter();
        _world.Frames(1);
        // Taken once the counter is running, so a routine left behind by the overtaken animation
        // shows up as a difference at the end.
        var routinesBefore = _world.Engine.Routines.Count;

        _resources.AddResource<Gems>(10);
        _world.Frames(5);
        var reached = counter.CurrentCount;
        // Five of 15 frames are done, so the number is under way but not at 10; the wide range
        // leaves the exact pace open.
        Assert.InRange(reached, 1, 9);
        _resources.AddResource<Gems>(10);
        var shown = new List<int> { counter.CurrentCount };
        // Thirty frames are twice the length of one animation, enough for both the old and the new
        // one to have ended.
        for (var frame = 0; frame < 30; frame++)
        {
            _world.Frames(1);
            shown.Add(counter.CurrentCount);
        }

        Assert.Equal("20", counter.Label!.Text);
        Assert.Equal(0, _world.Engine.Tweens.Count);
        Assert.Equal(routinesBefore, _world.Engine.Routines.Count);
        // Only the newer tween writes the number: it climbs from where the first left it, never back.
        Assert.Equal(reached, shown[0]);
        // A sequence equal to its own sorted copy never goes down; repeated numbers are allowed.
        Assert.Equal(shown.Order(), shown);
    }

    [Fact]
    public void A_label_set_directly_after_an_overtaken_animation_is_left_alone()
    {
        var counter = Counter();
        _world.Frames(1);
        _resources.AddResource<Gems>(10);
        _world.Frames(5);
        // Turns the count round halfway: it was climbing to 10 and now has to go back to 0.
        _resources.SetResource<Gems>(0);
        _world.Frames(30);
        Assert.Equal("0", counter.Label!.Text);

        counter.Label.Text = "set directly";
        // An animation still writing would replace the text within these frames.
        _world.Frames(5);

        Assert.Equal("set directly", counter.Label.Text);
    }

    [Fact]
    public void An_instant_update_during_an_animation_ends_it_and_the_number_stays_put()
    {
        var counter = Counter();
        _world.Frames(1);
        _resources.AddResource<Gems>(10);
        _world.Frames(3);

        counter.InstantUpdate(50);
        // Had the tween to 10 survived, it would have overwritten 50 by now.
        _world.Frames(30);

        Assert.Equal(("50", 50), (counter.Label!.Text, counter.CurrentCount));
        Assert.Equal(0, _world.Engine.Tweens.Count);
    }

    /// <summary>
    /// One sign is a different character from the hyphen-minus; the other two put an invisible
    /// direction mark before it.
    /// </summary>
    public static TheoryData<string> MinusSigns => new() { "\u2212", "\u200E-", "\u061C-" };

    [Theory]
    [MemberData(nameof(MinusSigns))]
    public void A_negative_amount_is_written_with_ascii_digits_and_a_hyphen_minus_whatever_the_culture(string negativeSign)
    {
        using var culture = new CultureScope(negativeSign);
        var counter = Counter("[", "]");
        _world.Frames(1);

        // A resource never goes below zero; a caller may still show a negative number.
        counter.InstantUpdate(-125);
        Assert.Equal("[-125]", counter.Label!.Text);

        // UpdateText takes the animated path, so the numbers between -125 and -130 are checked for
        // their sign as well.
        counter.UpdateText(-130);
        var shown = new HashSet<string>();
        for (var frame = 0; frame < 20; frame++)
        {
            _world.Frames(1);
            shown.Add(counter.Label.Text);
        }

        Assert.Contains("[-130]", shown);
        // The pattern accepts only an ASCII hyphen and ASCII digits, from -120 to -139, so a
        // single intermediate text in the culture's style fails.
        Assert.All(shown, text => Assert.Matches("^\\[-1[23][0-9]\\]$", text));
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

        // Enabling catches up from 1 to 5 with no frame and no tween, and the last assert shows
        // that the animation option is still on afterwards.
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
        // The label is fetched while the counter still exists, so its text can be read after the
        // destruction.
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
        // These fields are set after AddComponent, so callers run a frame before they rely on the
        // text.
        counter.resourceType = ResourceKindRef.Of<Gems>();
        counter.prefix = prefix;
        counter.suffix = suffix;
        return counter;
    }
}

/// <summary>Makes the thread's culture one whose negative sign is not a hyphen-minus, for the life of the scope.</summary>
internal sealed class CultureScope : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture from before
    /// the swap.
    /// </summary>
    private readonly System.Globalization.CultureInfo _before = System.Globalization.CultureInfo.CurrentCulture;

    public CultureScope(string negativeSign)
    {
        // InvariantCulture is read-only; its clone can be changed.
        var culture = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
        culture.NumberFormat.NegativeSign = negativeSign;
        System.Globalization.CultureInfo.CurrentCulture = culture;
        // Guards the tests themselves: if the sign still gave a plain "-1", they would pass
        // without proving anything.
        Assert.NotEqual("-1", (-1).ToString(System.Globalization.CultureInfo.CurrentCulture));
    }

    public void Dispose() => System.Globalization.CultureInfo.CurrentCulture = _before;
}

public class TextCounterTests
{
    [Fact]
    public void Initialize_keeps_the_callbacks_already_on_the_owners_list()
    {
        using var world = new TestWorld();
        var obj = new SceneObject(world.Engine, "Bar");
        var bar = obj.AddComponent<UiProgressBar>();
        var counter = obj.AddComponent<TextCounter>();
        var heard = new List<int>();
        var changes = new CallbackList<int>();
        changes.Add(heard.Add);
        // A second variable is passed by ref, so that Assert.Same can tell whether Initialize put
        // another list in its place.
        var list = changes;

        counter.Initialize(() => 1, ref list);
        list!.Invoke(6);

        Assert.Same(changes, list);
        Assert.Equal([6], heard);
        Assert.Equal(6f, bar.Value);
    }

    [Theory]
    [MemberData(nameof(PrototypeTextCounterTests.MinusSigns), MemberType = typeof(PrototypeTextCounterTests))]
    public void The_bar_writes_a_negative_number_with_a_hyphen_minus_whatever_the_culture(string negativeSign)
    {
        using var world = new TestWorld();
        using var culture = new CultureScope(negativeSign);
        var obj = new SceneObject(world.Engine, "Bar");
        var bar = obj.AddComponent<UiProgressBar>();
        // Lowers the bar's range so that -42 lies above its minimum.
        bar.Min = -100f;
        bar.NumberLabel = new SceneObject(world.Engine, "Number").AddComponent<UiLabel>();
        var counter = obj.AddComponent<TextCounter>();

        counter.FirstRefresh(-42);

        Assert.Equal("-42", bar.NumberLabel.Text);
    }

    [Fact]
    public void The_bar_follows_the_owners_list_until_the_counter_is_gone()
    {
        using var world = new TestWorld();
        var obj = new SceneObject(world.Engine, "Bar");
        var bar = obj.AddComponent<UiProgressBar>();
        var counter = obj.AddComponent<TextCounter>();
        CallbackList<int>? changes = null;
        var count = 4;

        // The list starts as null, and Initialize creates it through the ref. It also reads the
        // count once, which puts the bar at 4 before any change is invoked.
        counter.Initialize(() => count, ref changes);
        Assert.NotNull(changes);
        Assert.Equal(4f, bar.Value);

        changes!.Invoke(9);
        Assert.Equal(9f, bar.Value);
        counter.FirstRefresh(2);
        // FirstRefresh moves the displayed value along with the value, without waiting for a
        // frame.
        Assert.Equal((2f, 2f), (bar.Value, bar.DisplayedValue));

        counter.Unsubscribe(ref changes);
        changes!.Invoke(7);
        Assert.Equal(2f, bar.Value);

        counter.Initialize(() => count, ref changes);
        // Destroys the counter component alone. The bar lives on at the 4 it got from the second
        // Initialize, and 11 no longer reaches it.
        SceneObject.DestroyNow(counter);
        changes!.Invoke(11);
        Assert.Equal(4f, bar.Value);
    }

    [Fact]
    public void A_bar_added_or_replaced_after_the_counter_was_made_is_found_again_by_the_next_refresh()
    {
        using var world = new TestWorld();
        var obj = new SceneObject(world.Engine, "Bar");
        // No bar exists yet, so the counter cannot have found one when it was made and has to look
        // when it refreshes.
        var counter = obj.AddComponent<TextCounter>();

        var first = obj.AddComponent<UiProgressBar>();
        counter.FirstRefresh(3);
        Assert.Equal(3f, first.Value);

        // A reference kept to the first bar is now dead; Refresh has to notice that and find the
        // second.
        SceneObject.DestroyNow(first);
        var second = obj.AddComponent<UiProgressBar>();
        counter.Refresh(5);
        Assert.Equal(5f, second.Value);
        counter.FirstRefresh(6);
        Assert.Equal((6f, 6f), (second.Value, second.DisplayedValue));
        Assert.Empty(world.Errors);
    }
}
