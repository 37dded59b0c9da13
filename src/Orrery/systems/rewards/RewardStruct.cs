using HostEngine.Content;

namespace Orrery.Systems.Rewards;

/// <summary>
/// A reward type and its amount. Amounts made in code are never negative; stored ones are used as
/// stored, and a content file is held at its start to what can be granted: a named type and an
/// amount of 0 or more.
/// </summary>
public struct RewardStruct : IContentChecked
{
    public RewardType type;

    [ContentRange(0, int.MaxValue)]
    public int value;

    public RewardStruct(RewardType type, int value)
    {
        this.type = type;
        this.value = Math.Max(0, value);
    }

    public readonly ContentProblem? CheckContent(ContentStore content)
    {
        // A type of no entry (None, or a number no name hashes to) would lose the amount at every grant.
        if (type == RewardType.None || !Enum.IsDefined(type))
        {
            var types = string.Join(", ", Enum.GetValues<RewardType>().Where(t => t != RewardType.None).Select(t => $"{t} ({(int)t})"));
            return new ContentProblem(nameof(type), $"{(int)type} is not a reward type; the types are {types}");
        }

        return null;
    }
}
