using Orrery.Systems.Resources;

namespace Orrery.Systems.Rewards;

/// <summary>One entry of the rewards settings: a reward name, its resource kind and its picture.</summary>
public sealed class RewardElement
{
    public string name = "";

    /// <summary>By default the base kind, which names no resource.</summary>
    public ResourceKindRef? resourceType = new(typeof(Resource));

    /// <summary>The picture visualisations show for this reward; none by default.</summary>
    public string? sprite;
}
