using HostEngine;
using HostEngine.Input;
using HostEngine.Ui;
using Orrery.Systems.Progress;
using Orrery.Systems.Resources;
using Salvo.Map;
using Salvo.Screens;
using Salvo.Shop;

namespace Salvo.Autoplay;

/// <summary>
/// The bot's visits to the shop, as a player makes them. When it has reached a new progress level
/// (new items unlock) or earned a good handful of coins since its last visit, it goes before the
/// next level starts: Pause, "Level map", "Shop" (or straight from the map when it is there). In
/// the shop it reads the cards for a moment, buys what it can afford (what changes play first,
/// then looks), and goes back to the map, whose Continue takes it on. It presses the controls a
/// player presses and reads only what the screen shows: the coin counter, the level, the cards.
/// </summary>
internal sealed class ShopErrand
{
    // A player reads the shop before the first press, and looks at each purchase before the next.
    private const float ReadTime = 1f;
    private const float BetweenPresses = 0.5f;

    // Coins earned since the last visit that make another one worth it: about a level's worth.
    private const int CoinsWorthAVisit = 30;

    private readonly Engine _engine;
    private readonly ScriptedInput _finger;
    private readonly IReadOnlyList<ShopBuyControl> _buys;
    private readonly IReadOnlyList<ShopBackControl> _backs;
    private readonly IReadOnlyList<PauseControl> _pauses;
    private readonly IReadOnlyList<LevelMapControl> _mapControls;
    private readonly ScreenChores _chores;
    private float _waited;
    private float _travelWait;
    private int _coinsAtVisit;
    private int _levelAtVisit;

    public ShopErrand(Engine engine, ScriptedInput finger, ScreenChores chores)
    {
        _engine = engine;
        _finger = finger;
        _chores = chores;
        _buys = engine.Components.Enabled<ShopBuyControl>();
        _backs = engine.Components.Enabled<ShopBackControl>();
        _pauses = engine.Components.Enabled<PauseControl>();
        _mapControls = engine.Components.Enabled<LevelMapControl>();
    }

    /// <summary>Items bought on the bot's visits.</summary>
    public int Bought { get; private set; }

    /// <summary>While the shop is on screen, shops; true then, with the finger off everything else.</summary>
    public bool Shop()
    {
        var back = ScreenChores.OnScreen(_backs);
        if (back is null)
        {
            _waited = 0f;
            return false;
        }

        _chores.Lift();
        _waited += _engine.Clock.UnscaledDeltaTime;
        if (_waited < ReadTime)
            return true;

        if (Affordable() is { } buy)
        {
            _finger.Tap(buy.ScreenRect.Center);
            Bought++;
            _waited = ReadTime - BetweenPresses;
            return true;
        }

        if (back.GetComponent<UiButton>() is { } button)
            _finger.Tap(button.ScreenRect.Center);
        _coinsAtVisit = Coins();
        _levelAtVisit = ProgressLevel();
        _waited = 0f;
        return true;
    }

    /// <summary>
    /// On the way to the shop, when a visit is due: from a level that waits for its first tap to
    /// the pause panel, from there to the map, and from the map into the shop. True while it is
    /// on the way, with the finger off everything else.
    /// </summary>
    public bool Travel()
    {
        UiButton? next = null;
        if (_chores.ShownMap() is { } map)
            next = map.ShopButton;
        else if (ScreenChores.OnScreen(_mapControls) is { } toMap)
            next = toMap.GetComponent<UiButton>();
        else if (_chores.FieldWaits && ScreenChores.OnScreen(_pauses) is { Panel.IsOpen: false } pause)
            next = pause.GetComponent<UiButton>();
        if (next is null || !next.SceneObject.ActiveInHierarchy || !VisitDue())
        {
            _travelWait = 0f;
            return false;
        }

        _chores.Lift();
        _travelWait += _engine.Clock.UnscaledDeltaTime;
        if (_travelWait < BetweenPresses)
            return true;
        _finger.Tap(next.ScreenRect.Center);
        _travelWait = 0f;
        return true;
    }

    // Nothing is for sale before the first level-up; after it, each new level and each handful of coins.
    private bool VisitDue()
    {
        if (!_engine.Scenes.Exists("Shop"))
            return false;
        var level = ProgressLevel();
        return level > _levelAtVisit || (level > 0 && Coins() >= _coinsAtVisit + CoinsWorthAVisit);
    }

    private static int Coins() => ResourcesSystem.Instance?.GetResourceCount<Coins>() ?? 0;

    private static int ProgressLevel() => ResourcesSystem.Instance?.GetResourceCount<ProgressLevel>() ?? 0;

    // What a card offers and the coins allow: play before looks, the cheapest of each first.
    private UiButton? Affordable()
    {
        UiButton? best = null;
        var bestRank = int.MaxValue;
        for (var i = 0; i < _buys.Count; i++)
        {
            if (_buys[i].Card is not { CanBuy: true, Item: { } item } card || card.BuyButton is not { } button || !button.SceneObject.ActiveInHierarchy)
                continue;
            var rank = (item.IsLook ? 1_000_000 : 0) + card.Price;
            if (rank < bestRank)
            {
                best = button;
                bestRank = rank;
            }
        }

        return best;
    }
}
