using HostEngine;
using HostEngine.Input;
using HostEngine.Ui;

/// <summary>
/// The bot's visits to the shop, as a player makes them: in the shop it reads the cards for a
/// moment, buys what it can afford (what changes play first, then looks), and goes back. It
/// presses the same controls a player presses and reads only what the cards show.
/// </summary>
internal sealed class ShopErrand
{
    // A player reads the shop before the first press, and looks at each purchase before the next.
    private const float ReadTime = 1f;
    private const float BetweenPresses = 0.5f;

    private readonly Engine _engine;
    private readonly ScriptedInput _finger;
    private readonly IReadOnlyList<ShopBuyControl> _buys;
    private readonly IReadOnlyList<ShopBackControl> _backs;
    private float _waited;

    public ShopErrand(Engine engine, ScriptedInput finger)
    {
        _engine = engine;
        _finger = finger;
        _buys = engine.Components.Enabled<ShopBuyControl>();
        _backs = engine.Components.Enabled<ShopBackControl>();
    }

    /// <summary>Items bought on the bot's visits.</summary>
    public int Bought { get; private set; }

    /// <summary>While the shop is on screen, shops; true then, with the finger off everything else.</summary>
    public bool Shop()
    {
        var back = Shown(_backs);
        if (back is null)
        {
            _waited = 0f;
            return false;
        }

        if (_finger.IsDown)
            _finger.Release();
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
        _waited = 0f;
        return true;
    }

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

    private static T? Shown<T>(IReadOnlyList<T> controls) where T : ButtonControl
    {
        for (var i = 0; i < controls.Count; i++)
        {
            if (controls[i].SceneObject.ActiveInHierarchy)
                return controls[i];
        }

        return null;
    }
}
