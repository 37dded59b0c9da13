using HostEngine.Content;

namespace Salvo.Shop;

/// <summary>One level of an upgrade: what it costs and how strong it makes the upgrade.</summary>
public sealed class ShopLevel
{
    [ContentRange(0, 1000000)]
    public int price;

    /// <summary>The upgrade's strength at this level; what it means depends on the item (see <see cref="ShopItem"/>).</summary>
    [ContentRange(0, 100)]
    public float effect = 1f;
}
