using System.Globalization;
using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Ui;
using Orrery.Systems.Progress;
using Orrery.Systems.Resources;
using Salvo.Screens;
using Salvo.Progress;

namespace Salvo.Shop;

/// <summary>
/// One item of the shop on its card: name, what it does, what is owned, the price or the level
/// (rank) that unlocks it, and a Buy control that is greyed while the item cannot be bought. A look's
/// card has a swatch per colour: an owned one is worn when pressed, another is offered for sale.
/// </summary>
public sealed class ShopCard : Behaviour
{
    private static readonly UiColor Greyed = new(0.42f, 0.45f, 0.5f);

    [Authored]
    private UiLabel? _title = null;

    [Authored]
    private UiLabel? _description = null;

    /// <summary>The second line of a description too long for one.</summary>
    [Authored]
    private UiLabel? _descriptionMore = null;

    /// <summary>How many characters a description line holds; a longer one goes on two lines.</summary>
    [Authored]
    [ContentRange(8, 200)]
    private int _descriptionWidth = 36;

    [Authored]
    private UiLabel? _status = null;

    [Authored]
    private UiLabel? _detail = null;

    [Authored]
    private UiLabel? _price = null;

    [Authored]
    private UiButton? _buy = null;

    /// <summary>The row the swatches of a look are laid in (a UI element of its own).</summary>
    [Authored]
    private SceneObject? _swatchRow = null;

    [Authored]
    [ContentRange(8, 200)]
    private float _swatchSize = 46f;

    [Authored]
    [ContentRange(8, 300)]
    private float _swatchSpacing = 66f;

    [Authored]
    private UiColor _frameColour = UiColor.White;

    private readonly List<(UiButton Swatch, UiImage Frame)> _swatches = new();
    private ShopStore? _store;
    private UiColor _buyColour;
    private UiColor _buyTextColour;
    private ResourcesSystem? _resources;

    public ShopItem? Item { get; private set; }

    /// <summary>The colour of a look that Buy would buy, or -1 (an upgrade, or every colour owned).</summary>
    public int Offer { get; private set; } = -1;

    /// <summary>Whether Buy would buy something now: unlocked, not owned, affordable.</summary>
    public bool CanBuy { get; private set; }

    public UiButton? BuyButton => _buy;

    /// <summary>The price on the card: what Buy would take (0 when everything is owned).</summary>
    public int Price { get; private set; }

    /// <summary>The swatch buttons of a look, in the order of its colours.</summary>
    public int SwatchCount => _swatches.Count;

    public UiButton SwatchAt(int colour) => _swatches[colour].Swatch;

    /// <summary>Shows <paramref name="item"/> from <paramref name="store"/>; called once, by the shop's view.</summary>
    public void Bind(ShopItem item, ShopStore store)
    {
        Item = item;
        _store = store;
        store.Changed += Refresh;
        _resources = ResourcesSystem.Instance;
        _resources?.SubscribeResourceChange<Coins>(OnCoins);
        if (_buy is not null)
        {
            _buyColour = _buy.Color;
            _buyTextColour = _buy.TextColor;
            _buy.GetComponent<ShopBuyControl>()?.Attach(this);
        }

        if (item.IsLook)
            MakeSwatches(item);
        Offer = NextOffer();
        Refresh();
    }

    /// <summary>Buys what the card offers; anything but <see cref="ShopPurchase.Bought"/> changed nothing.</summary>
    public ShopPurchase Buy()
    {
        if (Item is null || _store is null)
            return ShopPurchase.Unavailable;
        var result = _store.Buy(Item, Offer);
        if (result == ShopPurchase.Bought)
            Offer = NextOffer();
        Refresh();
        return result;
    }

    /// <summary>A swatch was pressed: an owned colour is worn, another is offered.</summary>
    public void Pick(int colour)
    {
        if (Item is not { IsLook: true } item || _store is null || colour < 0 || colour >= item.colours.Count)
            return;
        if (!_store.Choose(item, colour))
            Offer = colour;
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (_store is not null)
            _store.Changed -= Refresh;
        if (Alive.Is(_resources))
            _resources!.UnsubscribeResourceChange<Coins>(OnCoins);
        _store = null;
        _resources = null;
    }

    private void OnCoins(int coins) => Refresh();

    private void Refresh()
    {
        if (Item is not { } item || _store is null)
            return;
        var store = _store;
        var unlocked = Unlocked(item);
        var coins = ResourcesSystem.Instance?.GetResourceCount<Coins>() ?? 0;
        SetText(_title, item.title);
        var (first, second) = _descriptionMore is null ? (item.description, "") : TextWrap.InTwo(item.description, _descriptionWidth);
        SetText(_description, first);
        SetText(_descriptionMore, second);

        bool owned;
        string price;
        if (item.IsLook)
        {
            var worn = store.Chosen(item);
            owned = Offer < 0 || store.Owns(item, Offer);
            SetText(_status, $"Wearing {item.colours[worn].name}");
            SetText(_detail, "");
            price = owned ? "All colours owned" : $"{item.colours[Offer].name}: {Coins(store.PriceOf(item, Offer))}";
            for (var i = 0; i < _swatches.Count; i++)
            {
                _swatches[i].Frame.Color = i == worn ? _frameColour
                    : i == Offer ? _frameColour with { A = 0.45f }
                    : _frameColour with { A = 0f };
            }
        }
        else
        {
            var level = store.OwnedLevel(item);
            var last = item.LastLevel;
            owned = level >= last;
            SetText(_status, level == 0 ? (last == 1 ? "Not bought yet" : $"Not bought yet ({Number(last)} steps)")
                : owned ? (last == 1 ? "Owned" : $"Step {Number(level)} of {Number(last)}: all owned")
                : $"Step {Number(level)} of {Number(last)}");
            SetText(_detail, owned ? "Now: " + EffectText(item, level) : "Next: " + EffectText(item, level + 1));
            price = owned ? "Owned" : Coins(store.PriceOf(item));
        }

        if (!unlocked && !owned)
            price = $"Unlocks at {XpBar.LevelText(RequiredLevel(item))}";
        SetText(_price, price);
        Price = owned ? 0 : item.IsLook ? store.PriceOf(item, Offer) : store.PriceOf(item);
        CanBuy = unlocked && !owned && coins >= Price;
        if (_buy is not null)
        {
            _buy.Interactable = CanBuy;
            _buy.Color = CanBuy ? _buyColour : Greyed;
            _buy.TextColor = CanBuy ? _buyTextColour : new UiColor(0.85f, 0.87f, 0.9f);
        }
    }

    private int NextOffer()
    {
        if (Item is not { IsLook: true } item || _store is null)
            return -1;
        for (var i = 1; i < item.colours.Count; i++)
        {
            if (!_store.Owns(item, i))
                return i;
        }

        return -1;
    }

    private void MakeSwatches(ShopItem item)
    {
        if (_swatchRow is null)
        {
            Engine.Log.Error($"ShopCard on '{SceneObject.Name}' has no _swatchRow; {item.title}'s colours cannot be shown or worn.");
            return;
        }

        var first = -(item.colours.Count - 1) * _swatchSpacing / 2f;
        for (var i = 0; i < item.colours.Count; i++)
        {
            var x = first + i * _swatchSpacing;
            var frameObject = new SceneObject(Engine, $"Frame {item.colours[i].name}");
            frameObject.Transform.SetParent(_swatchRow.Transform, keepWorldPose: false);
            var frame = frameObject.AddComponent<UiImage>();
            frame.AnchoredPosition = new Vector2(x, 0f);
            frame.Size = new Vector2(_swatchSize + 8f, _swatchSize + 8f);
            frame.Roundness = 0.4f;
            frame.RaycastTarget = false;
            frameObject.AddComponent<UiBackdrop>();

            var swatchObject = new SceneObject(Engine, $"Swatch {item.colours[i].name}");
            swatchObject.Transform.SetParent(_swatchRow.Transform, keepWorldPose: false);
            var swatch = swatchObject.AddComponent<UiButton>();
            swatch.AnchoredPosition = new Vector2(x, 0f);
            swatch.Size = new Vector2(_swatchSize, _swatchSize);
            swatch.Text = "";
            swatch.Color = item.colours[i].colour;
            swatchObject.AddComponent<ShopSwatch>().Attach(this, i);
            swatchObject.AddComponent<ButtonClickSound>();
            _swatches.Add((swatch, frame));
        }
    }

    private static bool Unlocked(ShopItem item) =>
        ProgressSystem.Instance is { } progress && progress.FeatureIsUnlocked(item.feature.AsFeatureType());

    private static int RequiredLevel(ShopItem item) =>
        ProgressSettings.Instance?.GetFeatureSetting(item.feature.AsFeatureType())?.ProgressLevelRequired ?? 0;

    /// <summary>What an upgrade does at <paramref name="level"/>, in the player's words.</summary>
    public static string EffectText(ShopItem item, int level)
    {
        var e = item.EffectAt(level, 1f);
        var factor = "×" + e.ToString("0.##", CultureInfo.InvariantCulture);
        return item.feature switch
        {
            GameFeature.WideBlast => "blast radius " + factor,
            GameFeature.FastSteer => "steering " + factor,
            GameFeature.StrongStart => "climb done " + factor + " sooner",
            GameFeature.TwinRocket => $"{Number((int)MathF.Round(e))} rockets a launch",
            _ => factor,
        };
    }

    private static string Coins(int price) => price == 1 ? "1 coin" : $"{Number(price)} coins";

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static void SetText(UiLabel? label, string text)
    {
        if (label is not null && label.Text != text)
            label.Text = text;
    }
}
