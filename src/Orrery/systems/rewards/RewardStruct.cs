namespace Orrery.Systems.Rewards;

/// <summary>A reward type and its amount. Amounts made in code are never negative; stored ones are used as stored.</summary>
public struct RewardStruct
{
    public RewardType type;

    public int value;

    public RewardStruct(RewardType type, int value)
    {
        this.type = type;
        this.value = Math.Max(0, value);
    }
}
