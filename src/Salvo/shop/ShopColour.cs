using HostEngine.Content;
using HostEngine.Core;

namespace Salvo.Shop;

/// <summary>One colour an item offers: its name on the card, the paint, and what it costs.</summary>
public sealed class ShopColour
{
    public string name = "";

    public UiColor colour = UiColor.White;

    [ContentRange(0, 1000000)]
    public int price;
}
