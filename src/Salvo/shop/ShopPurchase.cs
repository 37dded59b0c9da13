namespace Salvo.Shop;

/// <summary>How a try to buy from the shop ended.</summary>
public enum ShopPurchase
{
    /// <summary>Bought: the coins are taken and the item is owned.</summary>
    Bought,

    /// <summary>Already owned (or past the last level); nothing changed.</summary>
    Owned,

    /// <summary>The progress level that unlocks it is not reached yet; nothing changed.</summary>
    Locked,

    /// <summary>Not enough coins; nothing changed.</summary>
    TooDear,

    /// <summary>The systems a purchase needs are not running; nothing changed.</summary>
    Unavailable,
}
