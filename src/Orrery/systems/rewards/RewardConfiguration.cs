using HostEngine.Content;

namespace Orrery.Systems.Rewards;

/// <summary>An authored list of rewards; whoever grants it holds a reference to the asset.</summary>
public sealed class RewardConfiguration : SettingsAsset
{
    public List<RewardStruct> rewardStructures = new();
}
