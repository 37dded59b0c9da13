using Salvo.Screens;

namespace Salvo.Shop;

/// <summary>The Buy control of a shop card: a press buys what the card offers. <see cref="Item"/> says what that is.</summary>
public sealed class ShopBuyControl : ButtonControl
{
    public ShopCard? Card { get; private set; }

    public ShopItem? Item => Card?.Item;

    internal void Attach(ShopCard card) => Card = card;

    protected override void OnClicked() => Card?.Buy();
}
