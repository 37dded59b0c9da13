/*
 * Tests the event system's table of callbacks, which has one entry per GlobalEventType and is
 * filled by InitializeAsync. Before that, each operation fails on the missing key; afterwards
 * Subscribe, Unsubscribe and Invoke work on the entry of their event. Most tests get a ready
 * system from StartEvents, subscribe counting listeners, invoke, and compare the counts. The rest
 * cover the order of calls, errors, clearing, destruction and the lines written to the log.
 */
using HostEngine.Core;
using Orrery.Systems.GlobalEvents;

namespace Orrery.Tests.GlobalEvents;

public class GlobalEventsSystemTests
{
    /// <summary>
    /// Counts its calls. Each use of OnEvent as a callback makes a delegate that equals others on
    /// the same Listener but not those on another one.
    /// </summary>
    private sealed class Listener
    {
        public int Calls;

        public void OnEvent() => Calls++;
    }

    [Fact]
    public void Before_initialisation_every_operation_fails_with_the_missing_key_error_after_its_line()
    {
        using var world = new TestWorld(messages: true);
        var events = world.Add<GlobalEventsSystem>();

        Assert.Throws<KeyNotFoundException>(() => events.Invoke(GlobalEventType.LevelStart));
        Assert.Throws<KeyNotFoundException>(() => events.Subscribe(GlobalEventType.Victory, () => { }));
        Assert.Throws<KeyNotFoundException>(() => events.Unsubscribe(GlobalEventType.Victory, () => { }));
        Assert.Throws<KeyNotFoundException>(() => events.SubscribeToAll(_ => { }));

        // Each line is written before the lookup fails, so all four appear although all four calls
        // threw.
        Assert.Equal(
            [
                "DEBUG : GlobalEventsSystem - Invoke Global Event (LevelStart)",
                "DEBUG : GlobalEventsSystem - Subscribe (Victory)",
                "DEBUG : GlobalEventsSystem - Unsubscribe (Victory)",
                "DEBUG : GlobalEventsSystem - Subscribe to all",
            ],
            world.Infos);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void The_table_is_built_on_a_worker_thread_and_initialisation_ends_on_the_main_thread()
    {
        using var world = new TestWorld(messages: true);
        var events = world.Add<GlobalEventsSystem>();
        var main = Environment.CurrentManagedThreadId;

        var task = events.InitializeAsync();
        // Read before Await: the call returns while initialization is still pending.
        Assert.False(task.IsCompleted);
        world.Await(task);

        Assert.Equal(main, Environment.CurrentManagedThreadId);
        Assert.Contains("[Orrery] Orrery.Systems.GlobalEvents.GlobalEventsSystem - System Initialized...", world.Infos);
        // Invoke throws for a type without an entry, so getting through the loop proves that each
        // member has one, None included.
        foreach (var type in Enum.GetValues<GlobalEventType>())
            events.Invoke(type);
    }

    [Fact]
    public void A_callback_added_twice_runs_twice_and_a_fresh_callback_unsubscribes_one_of_them()
    {
        using var world = new TestWorld();
        var events = world.StartEvents();
        var listener = new Listener();

        events.Subscribe(GlobalEventType.Victory, listener.OnEvent);
        events.Subscribe(GlobalEventType.Victory, listener.OnEvent);
        events.Invoke(GlobalEventType.Victory);
        Assert.Equal(2, listener.Calls);

        // The new Action is a different object but has the same target and method, so it equals
        // the subscribed one. It takes away a single entry: 2 calls so far plus 1 makes 3.
        events.Unsubscribe(GlobalEventType.Victory, new Action(listener.OnEvent));
        events.Invoke(GlobalEventType.Victory);
        Assert.Equal(3, listener.Calls);

        events.Unsubscribe(GlobalEventType.Victory, new Action(listener.OnEvent));
        events.Invoke(GlobalEventType.Victory);
        Assert.Equal(3, listener.Calls);
    }

    [Fact]
    public void Unsubscribing_what_was_never_subscribed_changes_nothing()
    {
        using var world = new TestWorld();
        var events = world.StartEvents();
        var subscribed = new Listener();
        var stranger = new Listener();
        events.Subscribe(GlobalEventType.LevelStart, subscribed.OnEvent);

        // The method is the same but the target differs, so nothing matches and the subscribed
        // listener stays.
        events.Unsubscribe(GlobalEventType.LevelStart, stranger.OnEvent);
        events.Unsubscribe(GlobalEventType.LevelStart, null);
        // A null callback adds nothing; the Invoke below neither fails nor calls anything extra.
        events.Subscribe(GlobalEventType.LevelStart, null);
        events.Invoke(GlobalEventType.LevelStart);

        Assert.Equal(1, subscribed.Calls);
        Assert.Equal(0, stranger.Calls);
    }

    [Fact]
    public void Subscribing_and_unsubscribing_inside_Invoke_changes_only_later_invocations()
    {
        using var world = new TestWorld();
        var events = world.StartEvents();
        var calls = new List<string>();
        // Declared before it is assigned, because the lambda has to name itself to unsubscribe.
        Action? self = null;
        void Late() => calls.Add("late");
        void Last() => calls.Add("last");
        self = () =>
        {
            calls.Add("self");
            events.Unsubscribe(GlobalEventType.Victory, self);
            events.Subscribe(GlobalEventType.Victory, Late);
        };
        events.Subscribe(GlobalEventType.Victory, self);
        events.Subscribe(GlobalEventType.Victory, Last);

        events.Invoke(GlobalEventType.Victory);
        // Invoke goes through the callbacks as they stood when it began: removing self does not
        // make it skip last, and late has to wait for the next call.
        Assert.Equal(["self", "last"], calls);

        calls.Clear();
        events.Invoke(GlobalEventType.Victory);
        // The first round left last and then late, as a new callback joins at the end.
        Assert.Equal(["last", "late"], calls);
    }

    [Fact]
    public void An_error_in_a_callback_leaves_Invoke_at_once_and_reaches_the_caller()
    {
        using var world = new TestWorld();
        var events = world.StartEvents();
        var after = new Listener();
        // The throwing callback is subscribed first, so a count of 0 for the second shows that the
        // rest are abandoned.
        events.Subscribe(GlobalEventType.PlayerControl, () => throw new InvalidOperationException("boom"));
        events.Subscribe(GlobalEventType.PlayerControl, after.OnEvent);

        var ex = Assert.Throws<InvalidOperationException>(() => events.Invoke(GlobalEventType.PlayerControl));

        Assert.Equal("boom", ex.Message);
        Assert.Equal(0, after.Calls);
    }

    [Fact]
    public void SubscribeToAll_tells_which_event_was_raised_and_ClearAllEvents_drops_everything()
    {
        using var world = new TestWorld();
        var events = world.StartEvents();
        var seen = new List<GlobalEventType>();
        var listener = new Listener();
        events.SubscribeToAll(seen.Add);
        events.Subscribe(GlobalEventType.XPChanged, listener.OnEvent);

        events.Invoke(GlobalEventType.XPChanged);
        Assert.Equal([GlobalEventType.XPChanged], seen);

        // Clearing drops the callbacks but leaves the entries, so the calls below still find their
        // key instead of throwing.
        events.ClearAllEvents();
        events.Invoke(GlobalEventType.XPChanged);
        events.Subscribe(GlobalEventType.XPChanged, listener.OnEvent);
        events.Unsubscribe(GlobalEventType.XPChanged, listener.OnEvent);
        events.Invoke(GlobalEventType.XPChanged);

        // The single item dates from before the clear; the two later invocations added none.
        Assert.Equal([GlobalEventType.XPChanged], seen);
        Assert.Equal(1, listener.Calls);
    }

    [Fact]
    public void Destroying_the_system_drops_every_subscription()
    {
        using var world = new TestWorld();
        var events = world.StartEvents();
        var listener = new Listener();
        events.Subscribe(GlobalEventType.Victory, listener.OnEvent);

        SceneObject.DestroyNow(events.SceneObject);
        // The C# object is still usable after destruction: the key is found, and there is simply
        // no callback left to run.
        events.Invoke(GlobalEventType.Victory);

        Assert.Equal(0, listener.Calls);
        Assert.Null(GlobalEventsSystem.Instance);
    }

    [Fact]
    public void A_second_initialisation_fails_on_a_duplicate_key_and_keeps_the_subscriptions()
    {
        using var world = new TestWorld();
        var events = world.StartEvents();
        var listener = new Listener();
        events.Subscribe(GlobalEventType.Victory, listener.OnEvent);

        // The table already holds the keys, so adding them again throws, and Await hands the error
        // on. The existing entry keeps its callback, as the next Invoke shows.
        Assert.Throws<ArgumentException>(() => world.Await(events.InitializeAsync()));
        events.Invoke(GlobalEventType.Victory);

        Assert.Equal(1, listener.Calls);
    }

    [Theory]
    [InlineData(true, "DEBUG : GlobalEventsSystem - Subscribe (PlayerControl)")]
    [InlineData(false, null)]
    public void Subscribe_writes_its_line_only_when_framework_messages_are_on(bool messages, string? line)
    {
        using var world = new TestWorld(messages);
        var events = world.StartEvents();
        // Starting the system can write lines of its own, which would spoil the exact comparison
        // below.
        world.ClearLines();

        events.Subscribe(GlobalEventType.PlayerControl, () => { });

        Assert.Equal(line is null ? [] : [line], world.Infos);
    }

    [Fact]
    public void An_undefined_event_number_fails_like_a_missing_entry()
    {
        using var world = new TestWorld();
        var events = world.StartEvents();

        // The cast compiles for any int, but the table is filled from defined members only.
        Assert.Throws<KeyNotFoundException>(() => events.Invoke((GlobalEventType)12345));
    }
}
