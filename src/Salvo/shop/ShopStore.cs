using System.Globalization;
using System.Text;
using HostEngine;
using HostEngine.Logging;
using HostEngine.Storage;
using Orrery.Systems.Progress;
using Orrery.Systems.Resources;
using Salvo.Progress;

namespace Salvo.Shop;

/// <summary>
/// What the player owns from the shop, kept in the preference store beside the coins: under
/// "Shop_" + the feature the level of an upgrade, or for a look the colours owned (one bit per
/// colour, the first always owned) and under "Shop_" + the feature + "_Chosen" the colour worn,
/// and under <see cref="SpentKey"/> every coin the shop has taken. A purchase takes the coins and
/// writes the item and the total in one step on the main thread, so the store's one snapshot at
/// the end of that frame carries all of them together: no moment can part a coin from its item.
/// </summary>
public sealed class ShopStore
{
    public const string KeyPrefix = "Shop_";

    public const string SpentKey = "Shop_CoinsSpent";

    private const string ChosenSuffix = "_Chosen";

    private readonly PreferenceStore _prefs;
    private readonly Log _log;

    /// <summary>Rises after every purchase and every change of a worn colour.</summary>
    public event Action? Changed;

    /// <summary>
    /// The record in <paramref name="prefs"/>, checked against <paramref name="settings"/> when the
    /// content has a shop: a damaged record is reset here with one error line (see <see cref="CheckStoredKeys"/>),
    /// so the store is made before the first frame writes the preferences back.
    /// </summary>
    public ShopStore(PreferenceStore prefs, Log log, ShopSettings? settings)
    {
        _prefs = prefs;
        _log = log;
        if (settings is not null)
            CheckStoredKeys(settings);
    }

    public static ShopStore Of(Engine engine) => engine.Services.Get<ShopStore>();

    public static string KeyOf(GameFeature feature) => KeyPrefix + feature.ToString();

    public static string ChosenKeyOf(GameFeature feature) => KeyPrefix + feature.ToString() + ChosenSuffix;

    /// <summary>Every coin the shop has taken, over every run.</summary>
    public int CoinsSpent => Math.Max(0, Prefs.GetInt(SpentKey, 0));

    /// <summary>How many levels of an upgrade are owned (0 to its last level).</summary>
    public int OwnedLevel(ShopItem item) => Math.Clamp(Prefs.GetInt(KeyOf(item.feature), 0), 0, item.LastLevel);

    /// <summary>Whether colour <paramref name="colour"/> of a look is owned; the first one always is.</summary>
    public bool Owns(ShopItem item, int colour) =>
        colour == 0 || (colour > 0 && colour < item.colours.Count && colour < ShopItem.MostColours && (Prefs.GetInt(KeyOf(item.feature), 0) & (1 << colour)) != 0);

    /// <summary>The colour of a look being worn: 0, the look as built, unless another owned one was chosen.</summary>
    public int Chosen(ShopItem item)
    {
        var chosen = Prefs.GetInt(ChosenKeyOf(item.feature), 0);
        return Owns(item, chosen) ? chosen : 0;
    }

    /// <summary>The price of what <see cref="Buy"/> would buy next: the next level of an upgrade, or colour <paramref name="colour"/> of a look.</summary>
    public int PriceOf(ShopItem item, int colour = -1)
    {
        if (item.IsLook)
            return colour > 0 && colour < item.colours.Count ? item.colours[colour].price : 0;
        var owned = OwnedLevel(item);
        return owned < item.levels.Count ? item.levels[owned].price : 0;
    }

    /// <summary>
    /// Buys the next level of an upgrade, or colour <paramref name="colour"/> of a look (which is
    /// then worn). Only a purchase that is unlocked, not yet owned and affordable changes anything.
    /// </summary>
    public ShopPurchase Buy(ShopItem item, int colour = -1)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (item.IsLook ? colour <= 0 || colour >= item.colours.Count || colour >= ShopItem.MostColours || Owns(item, colour) : OwnedLevel(item) >= item.LastLevel)
            return ShopPurchase.Owned;
        if (ProgressSystem.Instance is not { } progress || ResourcesSystem.Instance is not { } resources)
        {
            _log.Error($"The shop cannot sell {item.title}: the progress or the resources system is not running.");
            return ShopPurchase.Unavailable;
        }

        if (!progress.FeatureIsUnlocked(item.feature.AsFeatureType()))
            return ShopPurchase.Locked;
        var price = PriceOf(item, colour);
        var coins = resources.GetResourceCount<Coins>();
        if (coins < price)
            return ShopPurchase.TooDear;

        // One step, nothing in between: the coins go, then the item and the total are written, and
        // the end of this frame hands the store's one snapshot with all three to the writer.
        resources.TakeResource<Coins>(price);
        var prefs = Prefs;
        string what;
        if (item.IsLook)
        {
            prefs.SetInt(KeyOf(item.feature), prefs.GetInt(KeyOf(item.feature), 0) | (1 << colour));
            prefs.SetInt(ChosenKeyOf(item.feature), colour);
            what = $"{item.title} {item.colours[colour].name}";
        }
        else
        {
            var level = OwnedLevel(item) + 1;
            prefs.SetInt(KeyOf(item.feature), level);
            what = $"{item.title} {level.ToString(CultureInfo.InvariantCulture)}";
        }

        prefs.SetInt(SpentKey, (int)Math.Min(int.MaxValue, (long)CoinsSpent + price));
        var left = resources.GetResourceCount<Coins>();
        _log.Info($"Bought {what} for {price.ToString(CultureInfo.InvariantCulture)} coins; {left.ToString(CultureInfo.InvariantCulture)} coins left.");
        Changed?.Invoke();
        return ShopPurchase.Bought;
    }

    /// <summary>Wears an owned colour of a look; false (and nothing changed) for one not owned.</summary>
    public bool Choose(ShopItem item, int colour)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (!item.IsLook || !Owns(item, colour))
            return false;
        if (Chosen(item) == colour)
            return true;
        Prefs.SetInt(ChosenKeyOf(item.feature), colour);
        Changed?.Invoke();
        return true;
    }

    /// <summary>
    /// A shop key that no purchase could have written (negative, past the item's last level, a
    /// colour the item does not have, a worn colour not owned, a total below 0, not a number) means
    /// the record cannot be trusted. The file is copied aside as it is, the shop's keys (and only
    /// they) are removed, and one error line says so: the coins stay as they are and play goes on.
    /// </summary>
    private void CheckStoredKeys(ShopSettings settings)
    {
        var prefs = Prefs;
        var problems = new StringBuilder();
        void Problem(string text)
        {
            if (problems.Length > 0)
                problems.Append("; ");
            problems.Append(text);
        }

        if (prefs.HasKey(SpentKey) && (!prefs.TryGetInt(SpentKey, out var spent) || spent < 0))
            Problem($"{SpentKey} holds {Shown(prefs, SpentKey)}, not a total of 0 or more");
        foreach (var item in settings.items)
        {
            var key = KeyOf(item.feature);
            if (prefs.HasKey(key))
            {
                if (!prefs.TryGetInt(key, out var value))
                    Problem($"{key} holds {Shown(prefs, key)}, not a whole number");
                else if (item.IsLook && (value < 0 || (value & ~((1 << Math.Min(item.colours.Count, ShopItem.MostColours)) - 1)) != 0))
                    Problem($"{key} holds {Shown(prefs, key)}, which names colours {item.title} does not have ({item.colours.Count.ToString(CultureInfo.InvariantCulture)})");
                else if (!item.IsLook && (value < 0 || value > item.LastLevel))
                    Problem($"{key} holds {Shown(prefs, key)}, outside {item.title}'s levels 0 to {item.LastLevel.ToString(CultureInfo.InvariantCulture)}");
            }

            var chosenKey = ChosenKeyOf(item.feature);
            if (prefs.HasKey(chosenKey) && (!item.IsLook || !prefs.TryGetInt(chosenKey, out var chosen) || !Owns(item, chosen)))
                Problem($"{chosenKey} holds {Shown(prefs, chosenKey)}, which is no colour of {item.title} that is owned");
        }

        if (problems.Length == 0)
            return;

        string kept;
        if (prefs.Path is not { } path)
            kept = "the preferences live in memory only, so no copy is kept";
        else
        {
            try
            {
                kept = "a copy of the file is kept as " + DamagedFile.CopyAside(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                kept = $"no copy of the file could be kept ({ex.Message})";
            }
        }

        var shopKeys = new List<string>();
        foreach (var key in prefs.Keys)
        {
            if (key.StartsWith(KeyPrefix, StringComparison.Ordinal))
                shopKeys.Add(key);
        }

        foreach (var key in shopKeys)
            prefs.DeleteKey(key);
        _log.Error($"The shop's record in {prefs.Path ?? "prefs.json (in memory)"} is damaged: {problems}. {char.ToUpperInvariant(kept[0])}{kept[1..]}; the shop's keys are reset, so nothing bought is owned any more; the coins are untouched.");
    }

    private static string Shown(PreferenceStore prefs, string key) =>
        prefs.TryGetInt(key, out var v) ? v.ToString(CultureInfo.InvariantCulture) : "something that is not a whole number";

    private PreferenceStore Prefs => _prefs;
}
