using HostEngine;
using Orrery.Systems.Progress;
using Orrery.Systems.Resources;
using Salvo.Progress;

namespace Salvo.Shop;

/// <summary>
/// What the shop has for the player now: the items they could buy this moment (unlocked, not
/// all owned, and something of them within the coins held). The level map's badge and the
/// level-complete panel's line point at the shop with it.
/// </summary>
public static class ShopOffers
{
    /// <summary>The items of the shop's content that could be bought with <paramref name="coins"/>, in the shop's order.</summary>
    public static List<ShopItem> Affordable(Engine engine, int coins)
    {
        var found = new List<ShopItem>();
        if (ShopSettings.Of(engine) is not { } settings || ProgressSystem.Instance is not { } progress)
            return found;
        var store = ShopStore.Of(engine);
        foreach (var item in settings.items)
        {
            if (progress.FeatureIsUnlocked(item.feature.AsFeatureType()) && CheapestLeft(item, store) is int price && price <= coins)
                found.Add(item);
        }

        return found;
    }

    /// <summary>The items that could be bought with the coins held now.</summary>
    public static List<ShopItem> Affordable(Engine engine) =>
        Affordable(engine, ResourcesSystem.Instance?.GetResourceCount<Coins>() ?? 0);

    /// <summary>What the cheapest thing not owned of <paramref name="item"/> costs, or null when all of it is owned.</summary>
    private static int? CheapestLeft(ShopItem item, ShopStore store)
    {
        if (!item.IsLook)
            return store.OwnedLevel(item) < item.LastLevel ? store.PriceOf(item) : null;
        int? cheapest = null;
        for (var i = 1; i < item.colours.Count; i++)
        {
            if (!store.Owns(item, i))
                cheapest = Math.Min(cheapest ?? int.MaxValue, store.PriceOf(item, i));
        }

        return cheapest;
    }
}
