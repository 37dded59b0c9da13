namespace Orrery.Systems.Rewards;

public sealed class RewardsSystem : OrrerySystem<RewardsSystem>
{
}
