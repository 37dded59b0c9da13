using Salvo.Screens;

namespace Salvo.Shop;

/// <summary>A colour swatch on a look's card: a press wears the colour when it is owned, or offers it for sale.</summary>
public sealed class ShopSwatch : ButtonControl
{
    public ShopCard? Card { get; private set; }

    /// <summary>The colour's place in the item's list.</summary>
    public int Colour { get; private set; }

    internal void Attach(ShopCard card, int colour)
    {
        Card = card;
        Colour = colour;
    }

    protected override void OnClicked() => Card?.Pick(Colour);
}
