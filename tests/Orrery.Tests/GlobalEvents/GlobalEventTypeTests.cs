/*
 * Pins the numbers behind GlobalEventType, so that renaming, renumbering, adding or removing a
 * member fails here. Four names must match NameHash.Of, and the whole enum must match a fixed
 * table.
 */
using Orrery.Miscellaneous;
using Orrery.Systems.GlobalEvents;

namespace Orrery.Tests.GlobalEvents;

[Collection(nameof(GlobalEventTypeTests))]
public class GlobalEventTypeTests
{
    [Theory]
    [InlineData("Victory", 272007032)]
    [InlineData("LevelStart", 1108355140)]
    [InlineData("RocketControl", -127843833)]
    [InlineData("PlayerControl", 1520805872)]
    public void Game_events_carry_the_name_hash_of_their_names(string name, int stored)
    {
        var member = Enum.Parse<GlobalEventType>(name);

        Assert.Equal(NameHash.Of(name), (int)member);
        Assert.Equal(stored, (int)member);
    }

    [Fact]
    public void The_table_holds_exactly_the_fixed_members()
    {
        // RocketControl is written in hex, 0xF8614207, which is too large for an int; unchecked
        // wraps it to -127843833, the number used in the theory above.
        var expected = new Dictionary<string, int>
        {
            ["None"] = 0,
            ["ProgressLevelChanged"] = 1,
            ["XPChanged"] = 2,
            ["Victory"] = 272007032,
            ["LevelStart"] = 1108355140,
            ["RocketControl"] = unchecked((int)0xF8614207),
            ["PlayerControl"] = 1520805872,
        };

        var actual = Enum.GetValues<GlobalEventType>().ToDictionary(m => m.ToString(), m => (int)m);

        // Both sides are sorted by name, so declaration order does not matter.
        Assert.Equal(expected.OrderBy(p => p.Key), actual.OrderBy(p => p.Key));
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(typeof(GlobalEventType)));
    }
}
