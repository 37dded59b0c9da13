using System.Collections;
using Orrery.Systems.Debugging;
using Orrery.Systems.Resources;

namespace Orrery.Systems.Rewards;

/// <summary>
/// Grants lists of rewards: every amount goes to its resource kind at once, then an optional
/// visualisation plays, then the caller is called back. A reward that cannot be granted ends
/// the grant there; what was added before it stays.
/// </summary>
public sealed class RewardsSystem : OrrerySystem<RewardsSystem>
{
    private static RewardsSystemSettings settings =>
        RewardsSystemSettings.Instance ?? throw new InvalidOperationException("Settings/RewardsSystemSettings is missing; the rewards system cannot map rewards to resources without it.");

    public void GiveReward(List<RewardStruct> rewards, Action? onComplete = null, IRewardVisualization? visualization = null) =>
        StartRoutine(GiveRewardSequence(rewards, onComplete, visualization));

    public void GiveReward(RewardStruct rewardStruct, Action? onComplete = null, IRewardVisualization? visualization = null) =>
        StartRoutine(GiveRewardSequence(new List<RewardStruct> { rewardStruct }, onComplete, visualization));

    /// <summary>Grants the configuration's own list (not a copy).</summary>
    public void GiveReward(RewardConfiguration rewardConfiguration, Action? onComplete = null, IRewardVisualization? visualization = null)
    {
        ArgumentNullException.ThrowIfNull(rewardConfiguration);
        StartRoutine(GiveRewardSequence(rewardConfiguration.rewardStructures, onComplete, visualization));
    }

    /// <summary>The grant as a frame routine; its first step adds every amount.</summary>
    public IEnumerator GiveRewardSequence(List<RewardStruct>? rewards, Action? onComplete, IRewardVisualization? visualization)
    {
        if (rewards is null || rewards.Count == 0)
        {
            DebugSystem.LogError("[RewardsSystem] - The reward structure does not contain any elements.");
            yield return null;
            yield break;
        }

        AddResources(rewards);

        if (visualization is not null)
            yield return StartRoutine(visualization.Invoke());

        onComplete?.Invoke();

        if (DebugSystem.EnableOrreryMessages)
            DebugSystem.Log("[RewardsSystem] - The reward was successfully awarded.", false);
        yield return null;
    }

    /// <summary>Adds every reward to its resource kind, in list order.</summary>
    public void AddResources(List<RewardStruct> rewards)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        var s = settings;
        var system = ResourcesSystem.Instance
            ?? throw new InvalidOperationException("ResourcesSystem is not registered; rewards cannot be added.");
        for (var i = 0; i < rewards.Count; i++)
        {
            var reward = rewards[i];
            system.AddResource(new ResourceValue { resourceType = s.GetResourceType(reward.type), value = reward.value });
        }
    }
}
