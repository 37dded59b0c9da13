/*
 * Checks the arithmetic and notification rules of a stored amount, using XP as the example kind.
 * Start loads it from a chosen saved value and records its callbacks, and Apply turns an operation
 * name from the test data into a call. A change goes through in a fixed order: the new amount is
 * held, the callbacks run, then the preference is written. Refused changes leave out all three.
 */
using Orrery.Systems.Progress;
using Orrery.Systems.Resources;

namespace Orrery.Tests.Resources;

public class StoredResourceTests
{
    private const string Key = "Resource_XP";

    /// <summary>
    /// The saved amount has to be set before the start that loads it, and the recorder is added
    /// afterwards, so loading never shows up in Calls. The caller owns the returned world and must
    /// dispose of it.
    /// </summary>
    private static (TestWorld World, Resource Xp, List<int> Calls) Start(int saved)
    {
        var world = new TestWorld();
        world.Prefs.SetInt(Key, saved);
        var resources = world.StartResources();
        var xp = resources.Resources.Single(r => r is XP);
        var calls = new List<int>();
        xp.OnResourceCountChanged.Add(calls.Add);
        return (world, xp, calls);
    }

    /// <summary>
    /// A store calls back even if the amount stays the same, as with Add 0. Taking 20 from 9 and
    /// setting -4 both stop at 0 without an error, and 2147483646 + 1 is the largest sum that still
    /// fits.
    /// </summary>
    [Theory]
    [InlineData(7, "Add", 5, 12, new[] { 12 })]
    [InlineData(7, "Add", 0, 7, new[] { 7 })]
    [InlineData(12, "Take", 3, 9, new[] { 9 })]
    [InlineData(9, "Take", 20, 0, new[] { 0 })]
    [InlineData(9, "Take", 0, 9, new[] { 9 })]
    [InlineData(9, "Set", -4, 0, new[] { 0 })]
    [InlineData(9, "Set", 30, 30, new[] { 30 })]
    [InlineData(9, "Clear", 0, 0, new[] { 0 })]
    [InlineData(2147483646, "Add", 1, 2147483647, new[] { 2147483647 })]
    public void Every_store_calls_back_once_with_the_new_amount_and_writes_it(int start, string op, int count, int amount, int[] calls)
    {
        var (world, xp, seen) = Start(start);
        using var _ = world;

        Apply(xp, op, count);

        Assert.Equal(amount, xp.GetCurrentValue());
        Assert.Equal(calls, seen);
        Assert.Equal(amount, world.Prefs.GetInt(Key, -1));
        Assert.Empty(world.Errors);
    }

    /// <summary>
    /// A negative count is refused with an error that points to the opposite method, while a sum
    /// above int.MaxValue is refused silently; null stands for no error line.
    /// </summary>
    [Theory]
    [InlineData(7, "Add", -1, "[ResourceSystem] [Resource_XP] - Была попытка передать в метод Add отрицательное значение, используйте метод Take для уменьшения ресурса.")]
    [InlineData(7, "Take", -2, "[ResourceSystem] [Resource_XP] - Была попытка передать в метод Take отрицательное значение, используйте метод Add для добавления ресурса.")]
    [InlineData(2147483647, "Add", 1, null)]
    [InlineData(2147483640, "Add", 2147483647, null)]
    public void Refused_amounts_change_nothing_call_nobody_and_write_nothing(int start, string op, int count, string? error)
    {
        var (world, xp, seen) = Start(start);
        using var _ = world;
        // With the key gone, even writing back the unchanged amount would recreate it and be
        // noticed.
        world.Prefs.DeleteKey(Key);

        Apply(xp, op, count);

        Assert.Equal(start, xp.GetCurrentValue());
        Assert.Empty(seen);
        Assert.False(world.Prefs.HasKey(Key));
        Assert.Equal(error is null ? [] : [error], world.Errors);
    }

    [Fact]
    public void Callbacks_see_the_new_amount_before_it_is_written()
    {
        var (world, xp, _) = Start(4);
        using var __ = world;
        // Nullable, so a callback that never ran can't pass for one that saw 0.
        int? heldInCallback = null, storedInCallback = null;
        xp.OnResourceCountChanged.Add(_ =>
        {
            heldInCallback = xp.GetCurrentValue();
            storedInCallback = world.Prefs.GetInt(Key, -1);
        });

        xp.Add(3);

        Assert.Equal(7, heldInCallback);
        Assert.Equal(4, storedInCallback);
        Assert.Equal(7, world.Prefs.GetInt(Key, -1));
    }

    [Fact]
    public void A_failing_callback_stops_the_later_ones_and_the_write_but_the_amount_is_already_new()
    {
        var (world, xp, seen) = Start(4);
        using var _ = world;
        var later = new List<int>();
        // Callbacks run in the order they were added: the recorder from Start sees 5, this one
        // throws, and the one after it isn't reached. The held amount is then 5 while the
        // preference still says 4.
        xp.OnResourceCountChanged.Add(_ => throw new InvalidOperationException("listener broke"));
        xp.OnResourceCountChanged.Add(later.Add);

        var ex = Assert.Throws<InvalidOperationException>(() => xp.Add(1));

        Assert.Equal("listener broke", ex.Message);
        Assert.Equal(5, xp.GetCurrentValue());
        Assert.Equal([5], seen);
        Assert.Empty(later);
        Assert.Equal(4, world.Prefs.GetInt(Key, -1));
    }

    /// <summary>
    /// Clear takes no amount, so count is ignored there. An unknown name throws, so a mistyped row
    /// can't pass as a change that did nothing.
    /// </summary>
    private static void Apply(Resource r, string op, int count)
    {
        switch (op)
        {
            case "Add": r.Add(count); break;
            case "Take": r.Take(count); break;
            case "Set": r.Set(count); break;
            case "Clear": r.Clear(); break;
            default: throw new ArgumentException(op);
        }
    }
}
