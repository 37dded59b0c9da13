namespace Orrery.Systems.Resources;

/// <summary>A kind and an amount, as settings and the rewards system pass them.</summary>
public sealed class ResourceValue
{
    /// <summary>By default the base kind, which names no resource.</summary>
    public ResourceKindRef? resourceType = new(typeof(Resource));

    public int value;
}
