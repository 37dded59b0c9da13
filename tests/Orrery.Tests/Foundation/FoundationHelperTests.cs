/*
 * Covers the small helpers that the framework builds on: name hashes, full type names, callback
 * lists and scene fields. None of the tests needs an engine. The callback tests record calls in a
 * list and compare its contents, so that order and repetition count as much as the calls
 * themselves.
 */
using Orrery.Miscellaneous;
using Orrery.Systems.Debugging;

namespace Orrery.Tests;

[Collection(nameof(FoundationHelperTests))]
public class FoundationHelperTests
{
    /// <summary>
    /// The numbers are fixed because hashes are stored. A change to the algorithm would break the
    /// match with saved values, and string.GetHashCode can't replace it, since .NET varies that
    /// between processes.
    /// </summary>
    [Theory]
    [InlineData("Coins", 1554778960)]
    [InlineData("Victory", 272007032)]
    [InlineData("abc", 1099313834)]
    [InlineData("", 371857150)]
    [InlineData("a", 372029373)]
    [InlineData("RocketControl", -127843833)]
    [InlineData("LevelStart", 1108355140)]
    public void NameHash_gives_the_stored_values(string name, int expected) => Assert.Equal(expected, NameHash.Of(name));

    [Fact]
    public void NameHash_tells_letter_case_and_order_apart()
    {
        Assert.NotEqual(NameHash.Of("coins"), NameHash.Of("Coins"));
        Assert.NotEqual(NameHash.Of("ab"), NameHash.Of("ba"));
    }

    /// <summary>
    /// A type without a namespace gives its bare name, with no leading dot.
    /// </summary>
    [Theory]
    [InlineData(typeof(DebugSystem), "Orrery.Systems.Debugging.DebugSystem")]
    [InlineData(typeof(Bare), "Bare")]
    [InlineData(typeof(ScenesSettings), "ScenesSettings")]
    [InlineData(typeof(Keeper), "Orrery.Tests.Keeper")]
    public void Full_type_names_join_namespace_and_class_with_dots(Type type, string expected) =>
        Assert.Equal(expected, TypeNames.Full(type));

    /// <summary>
    /// Delegates are equal when method and target are equal, so c.A written twice gives equal
    /// callbacks, while the same method on another Counter doesn't match.
    /// </summary>
    private sealed class Counter
    {
        public readonly List<string> Calls = new();

        public void A(int v) => Calls.Add($"A{v}");

        public void B(int v) => Calls.Add($"B{v}");
    }

    [Fact]
    public void CallbackList_appends_calls_duplicates_twice_and_ignores_a_missing_callback()
    {
        var c = new Counter();
        var list = new CallbackList<int>();
        list.Add(c.A);
        list.Add(c.B);
        list.Add(c.A);
        list.Add(null);

        list.Invoke(1);

        Assert.Equal(["A1", "B1", "A1"], c.Calls);
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void CallbackList_removes_the_last_equal_callback_even_a_freshly_made_one()
    {
        var c = new Counter();
        var other = new Counter();
        var list = new CallbackList<int>();
        list.Add(c.A);
        list.Add(c.B);
        list.Add(c.A);

        // From A, B, A the last A goes, which leaves A, B. The callback of the other counter
        // matches nothing and null is ignored, so Invoke(2) gives A2, B2.
        list.Remove(c.A);
        list.Remove(other.A);
        list.Remove(null);
        list.Invoke(2);

        Assert.Equal(["A2", "B2"], c.Calls);
        list.Remove(c.A);
        // The list holds only B by now, so this removal finds nothing and must pass quietly.
        list.Remove(c.A);
        list.Invoke(3);
        Assert.Equal(["A2", "B2", "B3"], c.Calls);
    }

    [Fact]
    public void CallbackList_invokes_the_list_as_it_was_when_the_call_began()
    {
        var calls = new List<string>();
        var list = new CallbackList<int>();
        void Late(int v) => calls.Add("late");
        void Second(int v) => calls.Add("second");
        void First(int v)
        {
            calls.Add("first");
            list.Remove(Second);
            list.Add(Late);
        }

        list.Add(First);
        list.Add(Second);

        // Second still runs although First has just removed it, and Late has to wait. The next
        // call runs First and Late and adds another Late, which makes the count 3.
        list.Invoke(0);
        Assert.Equal(["first", "second"], calls);
        calls.Clear();
        list.Invoke(0);
        Assert.Equal(["first", "late"], calls);
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void An_error_in_a_callback_leaves_the_invocation_and_reaches_the_caller()
    {
        var calls = new List<string>();
        var list = new CallbackList();
        list.Add(() => calls.Add("before"));
        list.Add(() => throw new InvalidOperationException("listener failed"));
        list.Add(() => calls.Add("after"));

        var ex = Assert.Throws<InvalidOperationException>(list.Invoke);

        Assert.Equal("listener failed", ex.Message);
        // The exception ends the loop: callbacks before it have run, and those after it don't.
        Assert.Equal(["before"], calls);
    }

    [Fact]
    public void SceneField_converts_to_its_scene_name()
    {
        string name = new SceneField("Game");
        // The cast selects SceneField's own conversion, which has to accept null and give an empty
        // string.
        string none = (SceneField?)null;

        Assert.Equal("Game", name);
        Assert.Equal("", none);
        Assert.Equal("", new SceneField().SceneName);
    }
}
