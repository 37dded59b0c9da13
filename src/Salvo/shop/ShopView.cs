using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Ui;

namespace Salvo.Shop;

/// <summary>
/// The shop's screen: a card for every item of the shop's content, made from the card template
/// and laid out in rows of <c>_columns</c>, first row at the top.
/// </summary>
public sealed class ShopView : Behaviour
{
    [Authored]
    private ObjectTemplate? _cardTemplate = null;

    [Authored]
    [ContentRange(1, 10)]
    private int _columns = 3;

    /// <summary>The centre of the first card, in UI units from the middle of the screen.</summary>
    [Authored]
    private Vector2 _first = new(-410f, 95f);

    /// <summary>From one card's centre to the next one's, across and down.</summary>
    [Authored]
    private Vector2 _spacing = new(410f, 270f);

    private readonly List<ShopCard> _cards = new();

    public IReadOnlyList<ShopCard> Cards => _cards;

    protected override void OnFirstFrame()
    {
        var settings = ShopSettings.Of(Engine);
        if (settings is null || _cardTemplate is null)
        {
            Engine.Log.Error($"ShopView on '{SceneObject.Name}' finds {(settings is null ? "no " + ShopSettings.ResourcePathOf : "no _cardTemplate")}; the shop shows nothing.");
            return;
        }

        var store = ShopStore.Of(Engine);
        for (var i = 0; i < settings.items.Count; i++)
        {
            var item = settings.items[i];
            var made = Engine.Content.Instantiate(_cardTemplate);
            made.Name = "Card " + item.feature;
            made.Transform.SetParent(Transform, keepWorldPose: false);
            if (made.GetComponent<ShopCard>() is not { } card)
            {
                Engine.Log.Error($"ShopView on '{SceneObject.Name}': the card template {_cardTemplate.Name} has no ShopCard; the shop shows nothing.");
                SceneObject.Destroy(made);
                return;
            }

            if (made.GetComponent<UiElement>() is { } plate)
                plate.AnchoredPosition = _first + new Vector2(i % _columns * _spacing.X, -(i / _columns) * _spacing.Y);
            card.Bind(item, store);
            _cards.Add(card);
        }
    }
}
