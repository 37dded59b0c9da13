using Orrery.Miscellaneous;
using Orrery.Systems.Debugging;
using Orrery.Systems.Resources;

namespace Orrery.Systems.Rewards;

/// <summary>Maps each reward type to a resource kind and a picture.</summary>
public class RewardsSystemSettings : OrrerySystemSettings<RewardsSystemSettings>
{
    public RewardElement[] rewards = [];

    protected override bool ValidateAll
    {
        get
        {
            var list = new List<RewardElement>(rewards ?? []);
            return valueChanged
                && ValidateStringsBase(list, r => r?.name)
                && ValidateDuplicateBase(list, r => r?.name);
        }
    }

    /// <summary>The resource kind of <paramref name="type"/>'s entry; null, with an error line, when there is none.</summary>
    public ResourceKindRef? GetResourceType(RewardType type) => Find(type)?.resourceType;

    /// <summary>The picture of <paramref name="type"/>'s entry; null, with an error line, when there is no entry.</summary>
    public string? GetSprite(RewardType type) => Find(type)?.sprite;

    private RewardElement? Find(RewardType type)
    {
        var found = FindByNameHash(rewards, (int)type, r => r.name);
        if (found is null)
            DebugSystem.LogError($"[RewardsSystemSettings] - A Reward with the {type} type was not found");
        return found;
    }
}
