/*
 * Runs purchases in a whole RealGame and checks what each one does to the coins, the owned levels,
 * the spent total, the log and the stored keys. Start seeds the preferences before the game is
 * built on them, Item finds what the shop sells, and each test then buys through the ShopStore of
 * that engine. One test also reads the preference file itself, so flushes and steps matter there.
 * Refused purchases are judged by a Snapshot of the keys taken before and after.
 */
using System.Text.Json;
using HostEngine.Storage;
using Orrery.Systems.Progress;

/// <summary>Buying from the shop in the real game: what a purchase takes, what it stores, and what a refused one leaves.</summary>
public class ShopPurchaseTests
{
    private const int StartCoins = 200;

    /// <summary>
    /// The values must be in the preferences before RealGame is built, as the game starts from
    /// them. The shop pairs are written last, so one that repeats a key wins. The game has run two
    /// steps on return, and the caller disposes of it.
    /// </summary>
    internal static RealGame Start(int coins, int level, PreferenceStore? prefs = null, params (string Key, int Value)[] shop)
    {
        prefs ??= new PreferenceStore(null);
        prefs.SetInt("Resource_Coins", coins);
        prefs.SetInt("Resource_ProgressLevel", level);
        foreach (var (key, value) in shop)
            prefs.SetInt(key, value);
        var game = new RealGame(prefs);
        game.Step(2);
        return game;
    }

    /// <summary>
    /// A missing shop and a feature it does not sell both end in the same named failure, not in a
    /// null reference later in the test.
    /// </summary>
    internal static ShopItem Item(RealGame game, GameFeature feature) =>
        ShopSettings.Of(game.Engine)?.Find(feature) ?? throw new Xunit.Sdk.XunitException($"the shop sells no {feature}");

    [Fact]
    public void A_purchase_takes_its_price_through_the_resources_and_the_next_snapshot_carries_coins_item_and_total_together()
    {
        var dir = Directory.CreateTempSubdirectory("salvo-shop-").FullName;
        try
        {
            var path = Path.Combine(dir, "prefs.json");
            using var game = Start(StartCoins, 1, new PreferenceStore(path));
            // Puts the 200 starting coins on disk before the purchase, so the file exists and
            // holds a known state to compare with.
            game.Prefs.Flush();
            var item = Item(game, GameFeature.WideBlast);
            var price = item.levels[0].price;
            var store = ShopStore.Of(game.Engine);

            Assert.Equal(ShopPurchase.Bought, store.Buy(item));

            // The counter of the scene hears it as any change of the coins.
            Assert.Equal(StartCoins - price, game.Coins);
            Assert.Equal(1, store.OwnedLevel(item));
            Assert.Contains($"[Info] Bought {item.title} 1 for {price} coins; {StartCoins - price} coins left.", game.Lines);
            // Read after Buy but before any step or flush: the game already counts the lower
            // coins, while the file must still show 200 and no item. A file with only one of the
            // two changed would fail here.
            var onDisk = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
            Assert.Equal(StartCoins, onDisk.GetProperty("Resource_Coins").GetInt32());
            Assert.False(onDisk.TryGetProperty("Shop_WideBlast", out _));

            game.Step();
            game.Prefs.Flush();
            onDisk = JsonDocument.Parse(File.ReadAllText(path)).RootElement;
            // The three values come from one parse of one file, so coins, item and total are shown
            // to have been saved together.
            Assert.Equal(
                (StartCoins - price, 1, price),
                (onDisk.GetProperty("Resource_Coins").GetInt32(), onDisk.GetProperty("Shop_WideBlast").GetInt32(), onDisk.GetProperty(ShopStore.SpentKey).GetInt32()));

            // The next level costs the next price and adds to the same total.
            var second = item.levels[1].price;
            // Buy is given no level: it sells the one after the owned level, so the same call now
            // charges levels[1].
            Assert.Equal(ShopPurchase.Bought, store.Buy(item));
            Assert.Equal(StartCoins - price - second, game.Coins);
            Assert.Equal((2, price + second), (store.OwnedLevel(item), store.CoinsSpent));
            Assert.Empty(game.Errors);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Each row leaves one reason to refuse. The locked rows have coins to spare, 34 coins are one
    /// short of the first WideBlast price of 35, and the owned rows store the last level with both
    /// coins and progress in plenty.
    /// </summary>
    public static TheoryData<string, int, int, string?, ShopPurchase> Refusals => new()
    {
        // feature, coins, progress level, key already stored ("key=value"), result
        { nameof(GameFeature.WideBlast), 1000, 0, null, ShopPurchase.Locked },
        { nameof(GameFeature.TwinRocket), 100000, 4, null, ShopPurchase.Locked },
        { nameof(GameFeature.WideBlast), 34, 1, null, ShopPurchase.TooDear },
        { nameof(GameFeature.WideBlast), 0, 9, null, ShopPurchase.TooDear },
        { nameof(GameFeature.TwinRocket), 100000, 9, "Shop_TwinRocket=1", ShopPurchase.Owned },
        { nameof(GameFeature.WideBlast), 100000, 9, "Shop_WideBlast=3", ShopPurchase.Owned },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_purchase_that_is_locked_too_dear_or_owned_changes_nothing(string feature, int coins, int level, string? stored, ShopPurchase expected)
    {
        // "Shop_WideBlast=3" becomes the pair ("Shop_WideBlast", 3), and null becomes an empty
        // array, so Start adds no key.
        var shop = stored is null ? [] : new[] { (stored.Split('=')[0], int.Parse(stored.Split('=')[1], System.Globalization.CultureInfo.InvariantCulture)) };
        using var game = Start(coins, level, null, shop);
        var item = Item(game, Enum.Parse<GameFeature>(feature));
        // Taken after the steps in Start, so a key the game writes while starting is on both sides
        // of the comparison.
        var keys = Snapshot(game.Prefs);

        Assert.Equal(expected, ShopStore.Of(game.Engine).Buy(item));

        Assert.Equal(keys, Snapshot(game.Prefs));
        Assert.Equal(coins, game.Coins);
        Assert.DoesNotContain(game.Lines, l => l.Contains("Bought", StringComparison.Ordinal));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void A_colour_is_bought_and_worn_at_once_and_only_owned_colours_can_be_worn_again()
    {
        using var game = Start(500, 6);
        var store = ShopStore.Of(game.Engine);
        var item = Item(game, GameFeature.LauncherColour);
        var price = item.colours[2].price;

        Assert.False(store.Choose(item, 2));
        // Colour 0 counts as owned before anything was bought, so it can be worn but not paid for.
        Assert.Equal(ShopPurchase.Owned, store.Buy(item, 0));
        Assert.Equal(ShopPurchase.Bought, store.Buy(item, 2));
        Assert.Equal(ShopPurchase.Owned, store.Buy(item, 2));

        // The second Buy of colour 2 took nothing: one price is gone from the 500 coins and the
        // same price is in the total.
        Assert.Equal((500 - price, price, 2), (game.Coins, store.CoinsSpent, store.Chosen(item)));
        Assert.True(store.Choose(item, 0));
        Assert.Equal(0, store.Chosen(item));
        // Colour 1 stays refused although colour 2 is owned: each colour is owned by itself, not
        // all those up to the highest bought.
        Assert.False(store.Choose(item, 1));
        Assert.True(store.Choose(item, 2));
        // Wearing an owned colour again is free, and the choice is stored. The fallback of -1 is
        // no colour index, so a missing key cannot pass.
        Assert.Equal((500 - price, 2), (game.Coins, game.Prefs.GetInt(ShopStore.ChosenKeyOf(GameFeature.LauncherColour), -1)));
        Assert.Contains($"[Info] Bought {item.title} {item.colours[2].name} for {price} coins; {500 - price} coins left.", game.Lines);
    }

    /// <summary>
    /// Keys are sorted ordinally, so two stores with the same content give the same text whatever
    /// order they list their keys in.
    /// </summary>
    private static string Snapshot(PreferenceStore prefs) =>
        string.Join(", ", prefs.Keys.OrderBy(k => k, StringComparer.Ordinal).Select(k => $"{k}={prefs.GetInt(k, int.MinValue)}"));
}
