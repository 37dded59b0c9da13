using System.Numerics;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Ui;
using Salvo.Screens;

namespace Salvo.Shop;

/// <summary>
/// The shop's screen: a card for every item of the shop's content, made from the card template
/// and laid out in a grid under the top band that reflows to the screen: as many columns as fit
/// across (up to <c>_columns</c>, one on a phone held upright) and as many rows as fit down; the
/// cards past a page go on the next one, turned with the page controls along the bottom, or with
/// the arrows beside the grid when that leaves room for another row (a 4:3 window). A window
/// resized or turned lays the grid out again, keeping the first card of the page in sight.
/// </summary>
public sealed class ShopView : Behaviour
{
    [Authored]
    private ObjectTemplate? _cardTemplate = null;

    /// <summary>The most cards side by side.</summary>
    [Authored]
    [ContentRange(1, 10)]
    private int _columns = 3;

    /// <summary>From one card's centre to the next one's, across and down.</summary>
    [Authored]
    private Vector2 _spacing = new(410f, 294f);

    /// <summary>Kept clear over the first row, in units down from the top of the safe area (the band).</summary>
    [Authored]
    private float _top = 94f;

    /// <summary>Kept clear under the last row while the cards take more than one page: the page controls' row.</summary>
    [Authored]
    private float _pagerSpace = 90f;

    /// <summary>The least room beside the grid, in units, that takes an arrow there instead of under it.</summary>
    [Authored]
    private float _sideArrowRoom = 64f;

    [Authored]
    private UiButton? _previous = null;

    [Authored]
    private UiButton? _next = null;

    [Authored]
    private UiLabel? _pageLabel = null;

    private readonly List<ShopCard> _cards = new();
    private PageControls? _pager;
    private int _page;
    private int _perPage = 1;
    private int _laidOutWidth;
    private int _laidOutHeight;
    private (Vector2 Anchor, Vector2 Position, Vector2 Size) _previousPlace;
    private (Vector2 Anchor, Vector2 Position, Vector2 Size) _nextPlace;

    public IReadOnlyList<ShopCard> Cards => _cards;

    public int Page => _page;

    public int PageCount => _cards.Count == 0 ? 0 : (_cards.Count + _perPage - 1) / _perPage;

    /// <summary>Cards across and down on a page as the screen now stands.</summary>
    public (int Columns, int Rows) Grid { get; private set; }

    public void ShowPage(int page)
    {
        _page = _pager?.Show(page, PageCount) ?? Math.Clamp(page, 0, Math.Max(0, PageCount - 1));
        for (var i = 0; i < _cards.Count; i++)
            _cards[i].SceneObject.SetActive(i / _perPage == _page);
    }

    protected override void OnCreated()
    {
        _pager = new PageControls(_previous, _next, _pageLabel);
        _previousPlace = PlaceOf(_previous);
        _nextPlace = PlaceOf(_next);
        if (_previous is not null)
            _previous.Clicked += PreviousPage;
        if (_next is not null)
            _next.Clicked += NextPage;
        _pager.Show(0, 0);
    }

    protected override void OnDestroyed()
    {
        if (_previous is not null)
            _previous.Clicked -= PreviousPage;
        if (_next is not null)
            _next.Clicked -= NextPage;
    }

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

            card.Bind(item, store);
            _cards.Add(card);
        }

        LayOut();
    }

    protected override void OnFrame()
    {
        var screen = Engine.Screen;
        if (_cards.Count > 0 && (screen.Width != _laidOutWidth || screen.Height != _laidOutHeight))
            LayOut();
    }

    private void PreviousPage() => ShowPage(_page - 1);

    private void NextPage() => ShowPage(_page + 1);

    private void LayOut()
    {
        var screen = Engine.Screen;
        _laidOutWidth = screen.Width;
        _laidOutHeight = screen.Height;
        var safe = UiCanvas.SafeSize(screen.Width, screen.Height);
        var card = _cards[0].GetComponent<UiElement>()?.Size ?? _spacing;
        var gap = _spacing - card;
        var columns = Math.Clamp((int)((safe.X + gap.X) / _spacing.X), 1, Math.Max(1, _columns));
        var rows = RowsIn(safe.Y - _top, card.Y, gap.Y);
        var sideRoom = (safe.X - (columns * _spacing.X - gap.X)) / 2f;
        var beside = false;
        if (columns * rows < _cards.Count)
        {
            // Arrows under the grid cost a row's height; beside it, only where that saves a row.
            var under = RowsIn(safe.Y - _top - _pagerSpace, card.Y, gap.Y);
            beside = under < rows && sideRoom >= _sideArrowRoom;
            if (!beside)
                rows = under;
        }

        var firstShown = _page * _perPage;
        _perPage = columns * rows;
        Grid = (columns, rows);

        for (var i = 0; i < _cards.Count; i++)
        {
            if (_cards[i].GetComponent<UiElement>() is not { } plate)
                continue;
            var slot = i % _perPage;
            var column = slot % columns;
            var row = slot / columns;
            var x = (column - (columns - 1) / 2f) * _spacing.X;
            var y = safe.Y / 2f - _top - card.Y / 2f - row * _spacing.Y;
            plate.AnchoredPosition = new Vector2(x, y);
        }

        PlaceArrows(beside, sideRoom, safe.Y / 2f - _top - (rows * _spacing.Y - gap.Y) / 2f);
        ShowPage(firstShown / _perPage);
    }

    // Beside the grid's middle, as wide as the room there allows; otherwise where they are authored, under it.
    private void PlaceArrows(bool beside, float room, float middle)
    {
        Place(_previous, beside ? (new Vector2(0f, 0.5f), new Vector2(room / 2f, middle), new Vector2(Math.Min(_previousPlace.Size.X, room - 8f), _previousPlace.Size.Y)) : _previousPlace);
        Place(_next, beside ? (new Vector2(1f, 0.5f), new Vector2(-room / 2f, middle), new Vector2(Math.Min(_nextPlace.Size.X, room - 8f), _nextPlace.Size.Y)) : _nextPlace);

        // The arrows greyed at the ends tell where the pages stop; the number has no room there.
        _pageLabel?.SceneObject.SetActive(!beside);
    }

    private static (Vector2, Vector2, Vector2) PlaceOf(UiElement? e) => e is null ? default : (e.Anchor, e.AnchoredPosition, e.Size);

    private static void Place(UiElement? e, (Vector2 Anchor, Vector2 Position, Vector2 Size) place)
    {
        if (e is null)
            return;
        e.Anchor = place.Anchor;
        e.AnchoredPosition = place.Position;
        e.Size = place.Size;
    }

    // At least one row, however short the screen: the page controls still reach every card.
    private static int RowsIn(float height, float cardHeight, float gap) =>
        Math.Max(1, (int)((height + gap) / (cardHeight + gap)));
}
