/*
 * Checks what the framework's systems and settings get from their base classes: the single
 * instance, the initialisation message, and the name checks. The system tests put components on
 * scene objects of an OrreryEngine and read its captured log lines. The settings tests need no
 * engine, since NamesSettings opens the protected checks directly.
 */
using HostEngine.Core;
using Orrery.Systems.Debugging;
using Orrery.Systems.GlobalEvents;
using Orrery.Systems.Progress;

namespace Orrery.Tests;

public class SystemBaseTests
{
    [Fact]
    public void A_system_registers_is_kept_across_loads_and_a_duplicate_is_destroyed_with_a_warning()
    {
        using var o = new OrreryEngine();
        var e = o.Engine;
        e.Scenes.LoadNow("Empty");
        var system = new SceneObject(e, "Orrery").AddComponent<DebugSystem>();
        var dup = new SceneObject(e, "Copy");
        // Adding the second component destroys its whole scene object at once: dup is dead on the
        // next lines without a frame being stepped.
        dup.AddComponent<DebugSystem>();

        Assert.Same(system, DebugSystem.Instance);
        Assert.True(DebugSystem.Exists);
        Assert.False(Alive.Is(dup));
        Assert.Equal("[Warning] [OrrerySystem] Instance Orrery.Systems.Debugging.DebugSystem already exists. Destroying Copy...", Assert.Single(o.Warnings));
        // Loading a scene again would remove ordinary objects of the old one, so finding the same
        // instance afterwards shows that the system outlives its scene.
        e.Scenes.LoadNow("Empty");
        Assert.Same(system, DebugSystem.Instance);

        SceneObject.DestroyNow(system.SceneObject);
        Assert.False(DebugSystem.Exists);
        Assert.Null(DebugSystem.Instance);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_base_initialisation_writes_one_line_per_system_only_when_framework_messages_are_on(bool messages)
    {
        using var o = new OrreryEngine(new DebugSettings { enableOrreryMessages = messages });
        var holder = new SceneObject(o.Engine, "Orrery");
        var debug = holder.AddComponent<DebugSystem>();
        var first = holder.AddComponent<BaseOnlySystem>();
        var second = holder.AddComponent<OtherBaseOnlySystem>();

        // No frame is stepped, so the base initialisation has to finish synchronously. The calls
        // run in a different order from the AddComponent calls, and the expected lines follow the
        // calls.
        Assert.True(debug.InitializeAsync().IsCompletedSuccessfully);
        Assert.True(second.InitializeAsync().IsCompletedSuccessfully);
        Assert.True(first.InitializeAsync().IsCompletedSuccessfully);

        string[] expected = messages
            ?
            [
                "[Info] [Orrery] Orrery.Systems.Debugging.DebugSystem - System Initialized...",
                "[Info] [Orrery] Orrery.Tests.OtherBaseOnlySystem - System Initialized...",
                "[Info] [Orrery] Orrery.Tests.BaseOnlySystem - System Initialized...",
            ]
            : [];
        Assert.Equal(expected, o.Lines);
    }

    [Fact]
    public void The_base_initialisation_fails_without_debug_settings()
    {
        using var o = new OrreryEngine(withDebugSettings: false);
        var debug = new SceneObject(o.Engine, "Orrery").AddComponent<DebugSystem>();

        // GetResult rethrows a failure held in the task, so the check passes whether the method
        // throws directly or returns a failed task.
        Assert.ThrowsAny<Exception>(() => debug.InitializeAsync().GetAwaiter().GetResult());
    }

    /// <summary>
    /// An empty list is valid, while one bad entry fails the whole list. The trailing newline row
    /// matters because "$" in a .NET pattern also matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(true, "A")]
    [InlineData(true, "Coins", "XP2", "abcDEF123")]
    [InlineData(false, "2Coins")]
    [InlineData(false, "Big_Coin")]
    [InlineData(false, "Big Coin")]
    [InlineData(false, "Münze")]
    [InlineData(false, "Coins", "")]
    [InlineData(false, "   ")]
    [InlineData(false, "Coins", null)]
    [InlineData(false, "Coins!")]
    [InlineData(false, "Coins\n")]
    public void Names_are_an_ascii_letter_followed_by_ascii_letters_and_digits(bool valid, params string?[] names)
    {
        var list = names.ToList();

        Assert.Equal(valid, new NamesSettings().Strings(list));
        // The check may only read: the list must still hold the same names in the same order.
        Assert.Equal(names.ToList(), list);
    }

    /// <summary>
    /// "Coins" and "coins" count as two names, so the comparison must stay case-sensitive.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(true, "Coins", "coins")]
    [InlineData(true, "A", "B", "C")]
    [InlineData(false, "Coins", "XP", "Coins")]
    public void No_name_may_occur_twice_with_exact_comparison(bool valid, params string?[] names) =>
        Assert.Equal(valid, new NamesSettings().Duplicates(names.ToList()));

    [Fact]
    public void ValidateAll_needs_an_edit_and_stops_at_the_first_failing_check()
    {
        var settings = new NamesSettings { names = ["Coins", "XP"] };
        // The names are already valid here; only the missing edit makes the result false.
        Assert.False(settings.All);

        settings.Edit();
        Assert.True(settings.All);

        // The list now holds "Coins", "XP", "XP", which breaks the duplicate rule, and the
        // replacement below has a space, which breaks the name rule.
        settings.names.Add("XP");
        Assert.False(settings.All);
        settings.names = ["bad name"];
        Assert.False(settings.All);
    }
}
