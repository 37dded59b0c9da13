namespace Orrery.Systems.Rewards;

/// <summary>
/// Reward types. Stored by number: every member but <see cref="None"/> takes the name hash of its
/// name, which is also the name of its entry in the rewards settings.
/// </summary>
public enum RewardType
{
    None = 0,
    Coins = 1554778960,
}
