using System.Globalization;
using System.Numerics;
using HostEngine;
using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Input;
using HostEngine.Ui;
using Salvo.Levels;
using Salvo.Progress;
using Salvo.Screens;
using Salvo.Shop;

namespace Salvo.Map;

/// <summary>
/// The level map: every level of the list as a tile with its number and its best stars, grouped
/// under the worlds' names, in rows and, when they do not all fit, in pages. Levels up to the
/// frontier can be played, a cleared one again; those past it are locked. Continue plays the
/// frontier. The tiles are made in code from the level list, so the map follows the list
/// whatever its length. A line under the tiles gives the star goals of the level under the
/// pointer, or of the frontier; a badge on Shop counts what the player can buy there now. The
/// back key (Esc) goes back to the game as Continue does.
/// </summary>
public sealed class LevelMap : Behaviour
{
    public const string SceneName = "LevelMap";

    [Authored]
    private UiElement? _area = null;

    [Authored]
    private UiButton? _continue = null;

    [Authored]
    private UiButton? _shop = null;

    [Authored]
    private UiButton? _previous = null;

    [Authored]
    private UiButton? _next = null;

    [Authored]
    private UiLabel? _pageLabel = null;

    /// <summary>The line with the star goals of the level under the pointer, or of the frontier.</summary>
    [Authored]
    private UiLabel? _detail = null;

    [Authored]
    private ShopBadge? _shopBadge = null;

    [Authored]
    private SceneToOpen _gameScene = new("Game");

    [Authored]
    private SceneToOpen _shopScene = new("Shop");

    /// <summary>The heading over levels that no world takes in: all of them when the list names no worlds.</summary>
    [Authored]
    private string _otherLevelsHeading = "Levels";

    [Authored]
    [ContentRange(1, 50)]
    private int _perRow = 10;

    [Authored]
    private Vector2 _tileSize = new(92f, 100f);

    [Authored]
    private float _tileSpacing = 112f;

    [Authored]
    private float _rowHeight = 118f;

    [Authored]
    private float _headingHeight = 44f;

    [Authored]
    private float _numberFontSize = 46f;

    [Authored]
    private float _headingFontSize = 30f;

    [Authored]
    private float _starSize = 20f;

    /// <summary>Where the number sits in a tile, 0 at its bottom and 1 at its top.</summary>
    [Authored]
    private float _numberHeight = 0.7f;

    /// <summary>How tall the strip along a tile's bottom is that carries its stars, in units.</summary>
    [Authored]
    private float _starBandHeight = 40f;

    [Authored]
    private UiColor _headingColor = new(0.18f, 0.49f, 0.2f);

    [Authored]
    private UiColor _openColor = new(0.22f, 0.56f, 0.24f);

    [Authored]
    private UiColor _frontierColor = new(1f, 0.77f, 0.24f);

    [Authored]
    private UiColor _lockedColor = new(0.36f, 0.4f, 0.5f);

    [Authored]
    private UiColor _numberColor = UiColor.White;

    [Authored]
    private UiColor _frontierNumberColor = new(0.1f, 0.1f, 0.14f);

    [Authored]
    private UiColor _lockedNumberColor = new(0.5f, 0.54f, 0.62f);

    /// <summary>The strip the stars sit on: a plain block to the eye and to text readers, not a second line of text.</summary>
    [Authored]
    private UiColor _starBandColor = new(0.18f, 0.49f, 0.2f);

    [Authored]
    private UiColor _filledStar = new(1f, 0.84f, 0.3f);

    [Authored]
    private UiColor _emptyStar = new(0.1f, 0.14f, 0.22f);

    private readonly List<LevelTile> _tiles = new();
    private readonly List<SceneObject> _pages = new();
    private int _page;
    private double _shownAt;
    private int _frontier;

    /// <summary>Every level's tile, in the list's order.</summary>
    public IReadOnlyList<LevelTile> Tiles => _tiles;

    public UiButton? ContinueButton => _continue;

    public UiButton? ShopButton => _shop;

    public ShopBadge? ShopBadge => _shopBadge;

    /// <summary>The goals line's text as it stands.</summary>
    public string? DetailText => _detail?.Text;

    public int PageCount => _pages.Count;

    public int Page => _page;

    /// <summary>Real seconds since the map came up.</summary>
    public float ShownFor => (float)(Clock.RealTimeAsDouble - _shownAt);

    /// <summary>Loads the map, from wherever the player is.</summary>
    public static void Open(Engine engine)
    {
        if (!engine.Scenes.Exists(SceneName))
        {
            engine.Log.Error($"There is no scene named '{SceneName}'; the level map cannot be opened.");
            return;
        }

        engine.Scenes.Load(SceneName);
    }

    /// <summary>Plays the frontier, the level the player has reached.</summary>
    public void Continue()
    {
        PlayedLevel.Of(Engine).PlayFrontier();
        LoadScene(_gameScene.SceneName);
    }

    /// <summary>Plays level <paramref name="index"/> (from 0); false, and nothing loaded, when it is locked.</summary>
    public bool Play(int index)
    {
        if (LevelsList.Instance is not { } list || !PlayedLevel.Of(Engine).Choose(list, index))
            return false;
        LoadScene(_gameScene.SceneName);
        return true;
    }

    public void ShowPage(int page)
    {
        if (_pages.Count == 0)
            return;
        _page = Math.Clamp(page, 0, _pages.Count - 1);
        for (var i = 0; i < _pages.Count; i++)
            _pages[i].SetActive(i == _page);
        var several = _pages.Count > 1;
        if (_previous is not null)
        {
            _previous.SceneObject.SetActive(several);
            _previous.Interactable = _page > 0;
        }

        if (_next is not null)
        {
            _next.SceneObject.SetActive(several);
            _next.Interactable = _page < _pages.Count - 1;
        }

        if (_pageLabel is not null)
            _pageLabel.Text = several ? string.Create(CultureInfo.InvariantCulture, $"{_page + 1} / {_pages.Count}") : "";
    }

    protected override void OnCreated()
    {
        _shownAt = Clock.RealTimeAsDouble;
        if (_continue is not null)
            _continue.Clicked += Continue;
        if (_shop is not null)
            _shop.Clicked += OpenShop;
        if (_previous is not null)
            _previous.Clicked += PreviousPage;
        if (_next is not null)
            _next.Clicked += NextPage;

        if (_area is null)
        {
            Engine.Log.Error($"LevelMap on '{SceneObject.Name}' has no area for its tiles; no level is shown.");
            return;
        }

        if (LevelsList.Instance is not { levels.Count: > 0 } list)
        {
            Engine.Log.Error($"LevelMap on '{SceneObject.Name}': Settings/LevelsList is missing or lists no levels; no level is shown.");
            return;
        }

        Build(list, Engine.Data is null ? new BestStars() : BestStars.OfRun(Engine));
    }

    protected override void OnDestroyed()
    {
        if (_continue is not null)
            _continue.Clicked -= Continue;
        if (_shop is not null)
            _shop.Clicked -= OpenShop;
        if (_previous is not null)
            _previous.Clicked -= PreviousPage;
        if (_next is not null)
            _next.Clicked -= NextPage;
    }

    protected override void OnFrame()
    {
        // The back key (Esc) goes back to the game, where the player left off.
        if (Engine.Input.GetButtonDown(InputSystem.Back))
        {
            Continue();
            return;
        }

        if (_detail is null || _tiles.Count == 0)
            return;
        var pointer = Engine.Input.PointerPosition;
        var shown = _tiles.Find(t => t.SceneObject.ActiveInHierarchy && t.Button is { } b && b.ScreenRect.Contains(pointer))
            ?? _tiles.Find(t => t.LevelIndex == _frontier);
        var text = shown is null ? "" : shown.Goals is { } goals ? $"Level {shown.LevelIndex + 1}: {goals.Text}" : $"Level {shown.LevelIndex + 1}";
        if (_detail.Text != text)
            _detail.Text = text;
    }

    private void PreviousPage() => ShowPage(_page - 1);

    private void NextPage() => ShowPage(_page + 1);

    private void OpenShop() => LoadScene(_shopScene.SceneName);

    private void LoadScene(string name)
    {
        if (!Engine.Scenes.Exists(name))
        {
            Engine.Log.Error($"LevelMap on '{SceneObject.Name}': there is no scene named '{name}' to open.");
            return;
        }

        Engine.Scenes.Load(name);
    }

    private void Build(LevelsList list, BestStars best)
    {
        var frontier = _frontier = PlayedLevel.Frontier(list);
        var frontierPage = 0;
        var page = NewPage();
        var y = 0f;
        foreach (var (world, first, end) in Groups(list))
        {
            var name = world.Length > 0 ? world : _otherLevelsHeading ?? "";
            var rows = (end - first + _perRow - 1) / _perRow;
            var needed = (name.Length > 0 ? _headingHeight : 0f) + _rowHeight;
            if (y > 0f && y + needed > _area!.Size.Y)
            {
                page = NewPage();
                y = 0f;
            }

            if (name.Length > 0)
            {
                Heading(page, name, y);
                y += _headingHeight;
            }

            for (var r = 0; r < rows; r++)
            {
                if (y > 0f && y + _rowHeight > _area!.Size.Y)
                {
                    page = NewPage();
                    y = 0f;
                }

                var from = first + r * _perRow;
                var count = Math.Min(_perRow, end - from);
                for (var c = 0; c < count; c++)
                {
                    var index = from + c;
                    var x = (c - (count - 1) / 2f) * _tileSpacing;
                    var tile = Tile(page, index, new Vector2(x, -(y + _rowHeight / 2f)), index <= frontier, index == frontier, best.Of(index));
                    tile.Goals = list.levels[index] is { } template ? LevelGoals.Of(template) : null;
                    _tiles.Add(tile);
                    if (index == frontier)
                        frontierPage = _pages.Count - 1;
                }

                y += _rowHeight;
            }
        }

        ShowPage(frontierPage);
    }

    /// <summary>
    /// The worlds as runs of the list, in the order of their first levels, with every level in
    /// exactly one: levels before the first world, or a list without worlds, form a group with
    /// no name (shown under <see cref="_otherLevelsHeading"/>).
    /// </summary>
    private static List<(string Name, int First, int End)> Groups(LevelsList list)
    {
        var count = list.levels.Count;
        var worlds = new List<LevelWorld>();
        foreach (var w in list.worlds ?? [])
        {
            if (w is not null)
                worlds.Add(w);
        }

        worlds.Sort((a, b) => a.firstLevel.CompareTo(b.firstLevel));
        var groups = new List<(string, int, int)>();
        var at = 0;
        for (var i = 0; i <= worlds.Count; i++)
        {
            var start = i == 0 ? 0 : Math.Clamp(worlds[i - 1].firstLevel, at, count);
            var end = i < worlds.Count ? Math.Clamp(worlds[i].firstLevel, start, count) : count;
            var name = i == 0 ? "" : worlds[i - 1].name ?? "";
            if (end > start)
                groups.Add((name, start, end));
            at = end;
        }

        return groups;
    }

    private SceneObject NewPage()
    {
        var page = new SceneObject(Engine, $"Page {_pages.Count + 1}");
        page.Transform.SetParent(_area!.Transform, keepWorldPose: false);
        _pages.Add(page);
        return page;
    }

    private void Heading(SceneObject page, string name, float y)
    {
        var obj = new SceneObject(Engine, "World " + name);
        obj.Transform.SetParent(page.Transform, keepWorldPose: false);
        var label = obj.AddComponent<UiLabel>();
        label.Order = _area!.Order;
        label.Anchor = new Vector2(0.5f, 1f);
        label.AnchoredPosition = new Vector2(0f, -(y + _headingHeight / 2f));
        label.Size = new Vector2(_area.Size.X, _headingHeight);
        label.FontSize = _headingFontSize;
        label.Bold = true;
        label.Color = _headingColor;
        label.Text = name;
    }

    private LevelTile Tile(SceneObject page, int index, Vector2 at, bool open, bool frontier, int stars)
    {
        var obj = new SceneObject(Engine, $"Level {index + 1}");
        obj.Transform.SetParent(page.Transform, keepWorldPose: false);
        var button = obj.AddComponent<UiButton>();
        button.Order = _area!.Order;
        button.Anchor = new Vector2(0.5f, 1f);
        button.AnchoredPosition = at;
        button.Size = _tileSize;
        button.Text = "";
        button.Color = !open ? _lockedColor : frontier ? _frontierColor : _openColor;
        button.Interactable = open;

        var number = Child<UiLabel>(obj, "Number", button.Order);
        number.Anchor = new Vector2(0.5f, _numberHeight);
        number.Size = new Vector2(_tileSize.X, _numberFontSize * 1.2f);
        number.FontSize = _numberFontSize;
        number.Bold = true;
        number.Color = frontier ? _frontierNumberColor : open ? _numberColor : _lockedNumberColor;
        number.Text = (index + 1).ToString(CultureInfo.InvariantCulture);

        var shown = Math.Clamp(stars, 0, BestStars.Most);
        if (open)
        {
            var band = Child<UiImage>(obj, "Stars", button.Order);
            band.RaycastTarget = false;
            band.Anchor = new Vector2(0.5f, 0f);
            band.AnchoredPosition = new Vector2(0f, _starBandHeight / 2f);
            band.Size = new Vector2(_tileSize.X, _starBandHeight);
            band.Roundness = 0.4f;
            band.Color = _starBandColor;
        }

        for (var i = 0; i < BestStars.Most && open; i++)
        {
            var star = Child<UiImage>(obj, $"Star {i + 1}", button.Order);
            star.Sprite = LevelStars.Picture;
            star.RaycastTarget = false;
            star.Anchor = new Vector2(0.5f, 0f);
            star.AnchoredPosition = new Vector2((i - 1) * _starSize * 1.1f, _starBandHeight / 2f);
            star.Size = new Vector2(_starSize, _starSize);
            star.Color = i < shown ? _filledStar : _emptyStar;
        }

        var tile = obj.AddComponent<LevelTile>();
        tile.Set(this, index, open, open ? shown : 0);
        return tile;
    }

    private T Child<T>(SceneObject parent, string name, int order) where T : UiElement, new()
    {
        var obj = new SceneObject(Engine, name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var element = obj.AddComponent<T>();
        element.Order = order;
        return element;
    }
}
