/*
 * Drives the shop screen through its buttons and checks the card's labels, the coins and the
 * ShopStore behind them. ShopScreen starts with given coins and progress, a test presses swatches,
 * Buy or Back, and Label reads what the card then says. The labels and the store are checked side
 * by side, so a card that shows one thing and stores another fails.
 */
using HostEngine.Ui;
using Orrery.Systems.Progress;

/// <summary>The shop's cards as the player sees and presses them.</summary>
public class ShopScreenTests
{
    /// <summary>
    /// Ranks are shown one above the stored progress: the item needs stored level 1, and the card
    /// says Rank 2. The other two rows stand on either side of the price, 34 coins and 35.
    /// </summary>
    public static TheoryData<int, int, string, bool> WideBlastCards => new()
    {
        // coins, stored progress level, price line (the rank that unlocks it), Buy pressable
        { 1000, 0, "Unlocks at Rank 2", false },
        { 34, 1, "35 coins", false },
        { 35, 1, "35 coins", true },
    };

    [Theory]
    [MemberData(nameof(WideBlastCards))]
    public void A_card_shows_its_price_or_the_level_that_unlocks_it_and_greys_Buy_until_it_can_be_bought(int coins, int level, string price, bool pressable)
    {
        using var shop = new ShopScreen(coins, level);
        var card = shop.Card(GameFeature.WideBlast);

        Assert.Equal(price, Label(card, "Price"));
        Assert.Equal(pressable, card.BuyButton!.Interactable);
        Assert.Equal(pressable, card.CanBuy);

        // Pressed in the greyed rows too, where the click must leave coins, status and owned level
        // as they were.
        card.BuyButton.Click();

        Assert.Equal(pressable ? coins - 35 : coins, shop.Coins);
        Assert.Equal(pressable ? "Step 1 of 3" : "Not bought yet (3 steps)", Label(card, "Status"));
        Assert.Equal(pressable ? 1 : 0, ShopStore.Of(shop.Engine).OwnedLevel(card.Item!));
        Assert.Empty(shop.Errors);
    }

    [Fact]
    public void A_swatch_offers_its_colour_Buy_buys_and_wears_it_and_an_owned_swatch_wears_it_again()
    {
        using var shop = new ShopScreen(500, 9);
        var card = shop.Card(GameFeature.RocketColour);
        var item = card.Item!;
        var store = ShopStore.Of(shop.Engine);
        var buy = card.BuyButton!;
        Assert.Same(item, buy.GetComponent<ShopBuyControl>()!.Item);

        // Colour 3 is not owned yet, so its swatch only puts it on offer. Buy names no colour
        // itself and takes the one offered.
        card.SwatchAt(3).Click();
        Assert.Equal($"{item.colours[3].name}: {item.colours[3].price} coins", Label(card, "Price"));
        buy.Click();

        Assert.Equal((3, 500 - item.colours[3].price), (store.Chosen(item), shop.Coins));
        Assert.Equal($"Wearing {item.colours[3].name}", Label(card, "Status"));
        card.SwatchAt(0).Click();
        Assert.Equal(0, store.Chosen(item));
        // Now that it is owned, the swatch alone wears it, and the coins stay just one price down.
        card.SwatchAt(3).Click();
        Assert.Equal((3, 500 - item.colours[3].price), (store.Chosen(item), shop.Coins));
        Assert.Empty(shop.Errors);
    }

    [Fact]
    public void Back_goes_to_the_level_map_when_the_game_has_one_and_to_the_game_otherwise()
    {
        using var shop = new ShopScreen(0, 0);
        var back = shop.Engine.Components.Enabled<ShopBackControl>().Single();
        var expected = shop.Engine.Scenes.Exists("LevelMap") ? "LevelMap" : "Game";
        Assert.Equal(expected, back.Destination);

        back.GetComponent<UiButton>()!.Click();
        // The scene change may take several steps. The limit of 120 turns a change that never
        // comes into a failed assertion, not an endless loop.
        for (var i = 0; i < 120 && shop.Engine.Scenes.ActiveSceneName != expected; i++)
            shop.Step();

        Assert.Equal(expected, shop.Engine.Scenes.ActiveSceneName);
    }

    /// <summary>
    /// A missing child, a child without a label and a null text all fail with the label's name.
    /// </summary>
    private static string Label(ShopCard card, string name) =>
        card.SceneObject.FindChild(name)?.GetComponent<UiLabel>()?.Text ?? throw new Xunit.Sdk.XunitException($"the card has no label '{name}'");
}
