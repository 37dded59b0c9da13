/*
 * Checks the system that holds one object per resource kind and forwards reads, changes and
 * subscriptions to it. A TestWorld supplies preferences and captures log lines, and StartResources
 * discovers and loads the kinds. Saved amounts must be set before that call, since they are read
 * during it. The tests then clear the startup lines where needed and compare the exact lines
 * written. Kinds can be addressed by type argument, by reference, by value object or by instance,
 * and these forms differ in how they match and in what their errors say.
 */
using Orrery.Systems.Progress;
using Orrery.Systems.Resources;
using Utilities;

namespace Orrery.Tests.Resources;

public class ResourcesSystemTests
{
    /// <summary>
    /// Records the amounts it is called with. Its callback is an instance method, so two delegates
    /// made from it on the same object are equal though they are separate objects.
    /// </summary>
    private sealed class Counter
    {
        public readonly List<int> Seen = new();

        public void OnChanged(int amount) => Seen.Add(amount);
    }

    [Fact]
    public void Discovery_finds_every_concrete_kind_once_framework_kinds_first()
    {
        using var world = new TestWorld();

        var resources = world.StartResources();

        // The order matters as well as the content: ProgressLevel and XP come before the test
        // assembly's Gems and Stars. AbstractKind is missing because abstract classes can't be
        // made.
        Assert.Equal(
            [typeof(ProgressLevel), typeof(XP), typeof(Gems), typeof(Stars)],
            resources.Resources.Select(r => r.GetType()));
    }

    [Fact]
    public void Kinds_are_made_on_a_worker_thread_and_loaded_on_the_main_thread()
    {
        using var world = new TestWorld();
        var main = Environment.CurrentManagedThreadId;
        // The fields are static and keep values from earlier tests, so they are set to 0 first; a
        // 0 afterwards would mean the constructor or the load didn't run.
        Gems.CreatedOnThread = Gems.LoadedOnThread = 0;

        world.StartResources();

        Assert.NotEqual(0, Gems.CreatedOnThread);
        Assert.NotEqual(main, Gems.CreatedOnThread);
        Assert.Equal(main, Gems.LoadedOnThread);
    }

    [Fact]
    public void Looking_a_kind_up_before_initialisation_fails_without_a_line()
    {
        using var world = new TestWorld(messages: true);
        // Only added, not initialised, so no kinds are held yet. The lookup fails without the
        // error line that an unknown kind gives after start.
        var resources = world.Add<ResourcesSystem>();

        Assert.Throws<InvalidOperationException>(() => resources.AddResource<XP>(1));
        Assert.Throws<InvalidOperationException>(() => resources.GetResourceCount(ResourceKindRef.Of<XP>()));

        Assert.Empty(world.Lines);
    }

    /// <summary>
    /// Each row pairs a label, which the test's switch turns into a call, with the full expected
    /// text. Reads and the generic SetResource name the class they looked for; the other forms end
    /// right after "Type = ", trailing space included, because the whole message is compared.
    /// </summary>
    public static TheoryData<string, string> MissingKinds => new()
    {
        { "GetResourceCount<T>", "ResourcesSystem - There's no such resource! Type = Orrery.Tests.Resources.Gems" },
        { "SetResource<T>", "ResourcesSystem - There's no such resource! Type = Orrery.Tests.Resources.Gems" },
        { "GetResourceCount(ref none)", "ResourcesSystem - There's no such resource! Type = (None)" },
        { "GetResourceCount(ref StoredResource)", "ResourcesSystem - There's no such resource! Type = Utilities.StoredResource" },
        { "GetResourceCount(ref Gems)", "ResourcesSystem - There's no such resource! Type = Orrery.Tests.Resources.Gems" },
        { "AddResource<T>", "ResourcesSystem - There's no such resource! Type = " },
        { "TakeResource<T>", "ResourcesSystem - There's no such resource! Type = " },
        { "AddResource(new ResourceValue)", "ResourcesSystem - There's no such resource! Type = " },
        { "TakeResource(ResourceValue)", "ResourcesSystem - There's no such resource! Type = " },
        { "SetResource(ResourceValue)", "ResourcesSystem - There's no such resource! Type = " },
        { "AddResource(null object)", "ResourcesSystem - There's no such resource! Type = " },
        { "SetResource(null object)", "ResourcesSystem - There's no such resource! Type = " },
        { "SubscribeResourceChange<T>", "ResourcesSystem - There's no such resource! Type = " },
        { "UnsubscribeResourceChange(ref)", "ResourcesSystem - There's no such resource! Type = " },
    };

    [Theory]
    [MemberData(nameof(MissingKinds))]
    public void A_kind_the_system_does_not_hold_gives_one_error_line_and_the_same_error(string form, string text)
    {
        // Without the test assembly registered, the test kinds are classes the system does not hold.
        using var world = new TestWorld(messages: true, withTestKinds: false);
        var resources = world.StartResources();
        world.ClearLines();
        // The calls are wrapped in delegates so that they run inside the assertion below. A label
        // without a case throws its own text as the message at once, so a new row needs an arm
        // here.
        Action call = form switch
        {
            "GetResourceCount<T>" => () => resources.GetResourceCount<Gems>(),
            "SetResource<T>" => () => resources.SetResource<Gems>(1),
            "GetResourceCount(ref none)" => () => resources.GetResourceCount(new ResourceKindRef()),
            "GetResourceCount(ref StoredResource)" => () => resources.GetResourceCount(ResourceKindRef.Of<StoredResource>()),
            "GetResourceCount(ref Gems)" => () => resources.GetResourceCount(ResourceKindRef.Of<Gems>()),
            "AddResource<T>" => () => resources.AddResource<Gems>(1),
            "TakeResource<T>" => () => resources.TakeResource<Gems>(1),
            "AddResource(new ResourceValue)" => () => resources.AddResource(new ResourceValue { value = 3 }),
            "TakeResource(ResourceValue)" => () => resources.TakeResource(new ResourceValue { resourceType = ResourceKindRef.Of<Gems>(), value = 1 }),
            "SetResource(ResourceValue)" => () => resources.SetResource(new ResourceValue { resourceType = null, value = 1 }),
            "AddResource(null object)" => () => resources.AddResource((Resource?)null, 1),
            "SetResource(null object)" => () => resources.SetResource((Resource?)null, 1),
            "SubscribeResourceChange<T>" => () => resources.SubscribeResourceChange<Gems>(_ => { }),
            "UnsubscribeResourceChange(ref)" => () => resources.UnsubscribeResourceChange(ResourceKindRef.Of<Gems>(), _ => { }),
            _ => throw new ArgumentException(form),
        };

        // Accepts any exception type, since the forms are held to a common message and not to a
        // common class.
        var ex = Assert.ThrowsAny<Exception>(call);

        Assert.Equal(text, ex.Message);
        // One error line with the same text as the exception, and no operation line: the failed
        // lookup comes before the line that announces an operation.
        Assert.Equal([text], world.Errors);
        Assert.Empty(world.Infos);
        Assert.All(resources.Resources, r => Assert.Equal(0, r.GetCurrentValue()));
    }

    [Fact]
    public void Operations_write_their_line_then_forward_to_the_kind()
    {
        using var world = new TestWorld(messages: true);
        // Gems start at 4, so the amounts seen below can be told apart from those of a fresh kind.
        world.Prefs.SetInt("Resource_Gems", 4);
        var resources = world.StartResources();
        var counter = new Counter();
        resources.SubscribeResourceChange<Gems>(counter.OnChanged);
        var level = resources.Resources.Single(r => r is ProgressLevel);
        world.ClearLines();

        resources.AddResource<Gems>(1);
        resources.SetResource<ProgressLevel>(3);
        // Repeats the previous write through the object itself. The same amount is still announced
        // again, and under the same class name.
        resources.SetResource(level, 3);
        resources.AddResource<Gems>(-1);
        resources.TakeResource(new ResourceValue { resourceType = ResourceKindRef.Of<Gems>(), value = 2 });

        Assert.Equal(
            [
                "DEBUG : ResourcesSystem - AddResource (Orrery.Tests.Resources.Gems 1)",
                "DEBUG : ResourcesSystem - SetResource (Orrery.Systems.Progress.ProgressLevel 3)",
                "DEBUG : ResourcesSystem - SetResource (Orrery.Systems.Progress.ProgressLevel 3)",
                "DEBUG : ResourcesSystem - AddResource (Orrery.Tests.Resources.Gems -1)",
                "DEBUG : ResourcesSystem - TakeResource (Orrery.Tests.Resources.Gems 2)",
            ],
            world.Infos);
        Assert.Equal(["[ResourceSystem] [Resource_Gems] - Была попытка передать в метод Add отрицательное значение, используйте метод Take для уменьшения ресурса."], world.Errors);
        // 4 + 1 gives 5, the gain of -1 is refused by the kind, and 5 - 2 gives 3. The refused
        // call has still written its operation line, because that is done before forwarding.
        Assert.Equal([5, 3], counter.Seen);
        Assert.Equal(3, resources.GetResourceCount<ProgressLevel>());
        Assert.Equal(3, resources.GetResourceCount(ResourceKindRef.Of<Gems>()));
    }

    [Fact]
    public void A_form_named_by_a_base_class_acts_on_the_first_kind_while_a_reference_to_it_matches_none()
    {
        using var world = new TestWorld(messages: true);
        var resources = world.StartResources();
        world.ClearLines();

        // A type argument is met by the first held kind that derives from it, here ProgressLevel,
        // while the log names the class that was asked for. Adding a kind ahead of it in the
        // discovery order would change the target.
        resources.SetResource<StoredResource>(3);

        Assert.Equal(["DEBUG : ResourcesSystem - SetResource (Utilities.StoredResource 3)"], world.Infos);
        Assert.Equal(3, resources.GetResourceCount<ProgressLevel>());
        Assert.Equal(3, resources.GetResourceCount<StoredResource>());
        // References compare the exact class, so a base class finds nothing, unlike the type
        // argument above.
        Assert.ThrowsAny<Exception>(() => resources.GetResourceCount(ResourceKindRef.Of<StoredResource>()));
        Assert.ThrowsAny<Exception>(() => resources.GetResourceCount(ResourceKindRef.Of<Resource>()));
    }

    [Fact]
    public void Subscriptions_by_type_and_by_reference_share_one_list_and_a_fresh_callback_unsubscribes()
    {
        using var world = new TestWorld(messages: true);
        var resources = world.StartResources();
        var counter = new Counter();
        world.ClearLines();

        resources.SubscribeResourceChange(ResourceKindRef.Of<Gems>(), counter.OnChanged);
        resources.AddResource<Gems>(2);
        // Subscribed by reference and removed by type with a newly made delegate. This works only
        // if both forms reach the same list and removal goes by delegate equality. The second gain
        // is then not seen, which leaves a single 2.
        resources.UnsubscribeResourceChange<Gems>(new Action<int>(counter.OnChanged));
        resources.AddResource<Gems>(2);

        Assert.Equal([2], counter.Seen);
        Assert.Equal(
            [
                "DEBUG : ResourcesSystem - Subscribe to change Resource Orrery.Tests.Resources.Gems",
                "DEBUG : ResourcesSystem - AddResource (Orrery.Tests.Resources.Gems 2)",
                "DEBUG : ResourcesSystem - Unsubscribe from change Resource Orrery.Tests.Resources.Gems",
                "DEBUG : ResourcesSystem - AddResource (Orrery.Tests.Resources.Gems 2)",
            ],
            world.Infos);
    }

    [Fact]
    public void Subscribing_does_not_call_the_new_callback_and_read_forms_write_no_line()
    {
        using var world = new TestWorld(messages: true);
        world.Prefs.SetInt("Resource_XP", 9);
        var resources = world.StartResources();
        var counter = new Counter();
        world.ClearLines();

        resources.SubscribeResourceChange<XP>(counter.OnChanged);
        var byType = resources.GetResourceCount<XP>();
        var byRef = resources.GetResourceCount(ResourceKindRef.Of<XP>());

        Assert.Empty(counter.Seen);
        Assert.Equal(9, byType);
        Assert.Equal(9, byRef);
        // The one line is the subscription; the two reads add none.
        Assert.Single(world.Infos);
    }

    [Fact]
    public void Without_framework_messages_the_operations_write_nothing()
    {
        // Lines are not cleared after start here, so the check also covers the startup itself. The
        // amount still changes: the setting silences messages and nothing else.
        using var world = new TestWorld(messages: false);
        var resources = world.StartResources();

        resources.AddResource<Gems>(1);
        resources.SubscribeResourceChange<Gems>(_ => { });

        Assert.Empty(world.Lines);
        Assert.Equal(1, resources.GetResourceCount<Gems>());
    }
}
