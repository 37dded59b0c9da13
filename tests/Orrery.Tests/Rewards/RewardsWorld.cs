using Orrery.Systems.Progress;
using Orrery.Systems.Resources;
using Orrery.Systems.Rewards;
using Orrery.Tests.Resources;

namespace Orrery.Tests.Rewards;

/// <summary>
/// The resources and rewards systems with settings made in code: "Coins" pays out in the test
/// kind <see cref="Gems"/>, "XP" in <see cref="XP"/>, and "Broken" names the base kind.
/// </summary>
internal sealed class RewardsWorld : IDisposable
{
    public static readonly RewardType XPReward = (RewardType)Orrery.Miscellaneous.NameHash.Of("XP");
    public static readonly RewardType Broken = (RewardType)Orrery.Miscellaneous.NameHash.Of("Broken");

    public RewardsWorld(bool messages = false)
    {
        World = new TestWorld(messages);
        Settings = new RewardsSystemSettings
        {
            rewards =
            [
                new RewardElement { name = "Coins", resourceType = ResourceKindRef.Of<Gems>(), sprite = "coin" },
                new RewardElement { name = "XP", resourceType = ResourceKindRef.Of<XP>() },
                new RewardElement { name = "Broken" },
                new RewardElement { name = "Coins", resourceType = ResourceKindRef.Of<XP>(), sprite = "shadowed" },
            ],
        };
        World.Engine.Content.AddSettings("Settings/RewardsSystemSettings", Settings);
        Resources = World.StartResources();
        Rewards = World.Add<RewardsSystem>();
        World.Await(Rewards.InitializeAsync());
        Resources.SubscribeResourceChange<Gems>(v => Added.Add($"Gems {v}"));
        Resources.SubscribeResourceChange<XP>(v => Added.Add($"XP {v}"));
        World.ClearLines();
    }

    public TestWorld World { get; }

    public RewardsSystemSettings Settings { get; }

    public ResourcesSystem Resources { get; }

    public RewardsSystem Rewards { get; }

    /// <summary>Every change of an amount, in order.</summary>
    public List<string> Added { get; } = new();

    public void Dispose() => World.Dispose();
}
