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
/// under the worlds' names, in rows as wide as the screen allows and, when they do not all fit,
/// in pages. Levels up to the frontier can be played, a cleared one again; those past it are
/// locked. Continue plays the frontier. The tiles are made in code from the level list, so the
/// map follows the list whatever its length, and laid out again whenever the window changes size
/// or turns (see <see cref="LevelMapLayout"/>; the pieces are made by <see cref="LevelMapWidgets"/>).
/// A line under the tiles gives the star goals of the level under the pointer, or of the
/// frontier; a badge on Shop counts what the player can buy there now. The back key (Esc) goes
/// back to the game as Continue does.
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

    // The tile the detail line was last made for.
    private LevelTile? _detailTile;
    private bool _detailKnown;

    [Authored]
    private ShopBadge? _shopBadge = null;

    [Authored]
    private SceneToOpen _gameScene = new("Game");

    [Authored]
    private SceneToOpen _shopScene = new("Shop");

    /// <summary>The heading over levels that no world takes in: all of them when the list names no worlds.</summary>
    [Authored]
    private string _otherLevelsHeading = "Levels";

    /// <summary>The look of each world, for its heading and its tiles' star strips; none keeps the colours below.</summary>
    [Authored]
    private WorldPalette? _palette = null;

    /// <summary>The most tiles in a row; a narrower screen takes fewer.</summary>
    [Authored]
    [ContentRange(1, 50)]
    private int _perRow = 10;

    /// <summary>Kept clear over the tiles, in units down from the top of the safe area (the band).</summary>
    [Authored]
    private float _topSpace = 92f;

    /// <summary>Kept clear under the tiles, in units up from the bottom of the safe area (the goals line and the controls).</summary>
    [Authored]
    private float _bottomSpace = 120f;

    /// <summary>The same on a compact screen, where the page controls take a row of their own over Continue.</summary>
    [Authored]
    private float _compactBottomSpace = 210f;

    /// <summary>Kept clear at either side of the tiles, in units.</summary>
    [Authored]
    private float _sideSpace = 16f;

    [Authored]
    private Vector2 _tileSize = new(92f, 100f);

    /// <summary>
    /// Distance between the centres of neighbouring tiles, not the gap: 112 with tiles 92 wide
    /// leaves 20 between them.
    /// </summary>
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
    private readonly List<(UiLabel Label, int Group)> _headings = new();
    private readonly List<SceneObject> _pages = new();
    private List<(string Name, int First, int End)> _groups = new();
    private PageControls? _pager;
    private int _page;
    private double _shownAt;
    private int _frontier;
    private int _laidOutWidth;
    private int _laidOutHeight;

    /// <summary>Every level's tile, in the list's order.</summary>
    public IReadOnlyList<LevelTile> Tiles => _tiles;

    public UiButton? ContinueButton => _continue;

    public UiButton? ShopButton => _shop;

    public ShopBadge? ShopBadge => _shopBadge;

    /// <summary>The goals line's text as it stands.</summary>
    public string? DetailText => _detail?.Text;

    public int PageCount => _pages.Count;

    public int Page => _page;

    /// <summary>Tiles in a full row as the screen now stands.</summary>
    public int PerRow { get; private set; }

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
        // The frontier has to be chosen before the load, as LoadScene passes on no level.
        PlayedLevel.Of(Engine).PlayFrontier();
        LoadScene(_gameScene.SceneName);
    }

    /// <summary>Plays level <paramref name="index"/> (from 0); false, and nothing loaded, when it is locked.</summary>
    public bool Play(int index)
    {
        // Choose both checks the level and records it, so a refusal returns before any scene is
        // loaded.
        if (LevelsList.Instance is not { } list || !PlayedLevel.Of(Engine).Choose(list, index))
            return false;
        LoadScene(_gameScene.SceneName);
        return true;
    }

    public void ShowPage(int page)
    {
        if (_pages.Count == 0)
            return;
        _page = _pager!.Show(page, _pages.Count);
        for (var i = 0; i < _pages.Count; i++)
            _pages[i].SetActive(i == _page);
    }

    protected override void OnCreated()
    {
        _shownAt = Clock.RealTimeAsDouble;
        _pager = new PageControls(_previous, _next, _pageLabel);
        if (_continue is not null)
            _continue.Clicked += Continue;
        if (_shop is not null)
            _shop.Clicked += OpenShop;
        if (_previous is not null)
            _previous.Clicked += PreviousPage;
        if (_next is not null)
            _next.Clicked += NextPage;
        _pager.Show(0, 0);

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

    /// <summary>
    /// Mirrors the subscriptions made in OnCreated; a handler added there must be removed here too.
    /// </summary>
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

        var screen = Engine.Screen;
        if (_tiles.Count > 0 && (screen.Width != _laidOutWidth || screen.Height != _laidOutHeight))
            LayOut();

        if (_detail is null || _tiles.Count == 0)
            return;
        // The line is made again only when another tile is under the pointer: nothing is
        // allocated in a frame where it stays the same.
        var shown = TileUnder(Engine.Input.PointerPosition) ?? TileOf(_frontier);
        if (_detailKnown && ReferenceEquals(shown, _detailTile))
            return;
        _detailTile = shown;
        _detailKnown = true;
        var text = shown is null ? "" : shown.Goals is { } goals ? $"Level {shown.LevelIndex + 1}: {goals.Text}" : $"Level {shown.LevelIndex + 1}";
        if (_detail.Text != text)
            _detail.Text = text;
    }

    private LevelTile? TileUnder(Vector2 pointer)
    {
        foreach (var tile in _tiles)
        {
            if (tile.SceneObject.ActiveInHierarchy && tile.Button is { } b && b.ScreenRect.Contains(pointer))
                return tile;
        }

        return null;
    }

    private LevelTile? TileOf(int levelIndex)
    {
        foreach (var tile in _tiles)
        {
            if (tile.LevelIndex == levelIndex)
                return tile;
        }

        return null;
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

    // The pieces are made once; LayOut places them, now and whenever the screen changes.
    private void Build(LevelsList list, BestStars best)
    {
        var frontier = _frontier = PlayedLevel.Frontier(list);
        var widgets = new LevelMapWidgets(Engine, Look, _palette, _area!.Order);
        _groups = LevelMapLayout.Groups(list);
        for (var g = 0; g < _groups.Count; g++)
        {
            var (world, first, end) = _groups[g];
            var name = world.Length > 0 ? world : _otherLevelsHeading ?? "";
            _groups[g] = (name, first, end);
            if (name.Length > 0)
                _headings.Add((widgets.Heading(_area.Transform, name, world.Length > 0 ? world : null), g));
            for (var index = first; index < end; index++)
            {
                var tile = widgets.Tile(this, _area.Transform, index, index <= frontier, index == frontier, best.Of(index), world.Length > 0 ? world : null);
                tile.Goals = list.levels[index] is { } template ? LevelGoals.Of(template) : null;
                _tiles.Add(tile);
            }
        }

        LayOut();
        var frontierTile = _tiles.Find(t => t.LevelIndex == frontier);
        ShowPage(frontierTile is null ? 0 : _pages.IndexOf(frontierTile.SceneObject.Transform.Parent!.SceneObject));
    }

    private LevelMapLook Look => new(_tileSize, _numberFontSize, _headingFontSize, _headingHeight, _starSize, _numberHeight, _starBandHeight,
        _headingColor, _openColor, _frontierColor, _lockedColor, _numberColor, _frontierNumberColor, _lockedNumberColor,
        _starBandColor, _filledStar, _emptyStar);

    private void LayOut()
    {
        var screen = Engine.Screen;
        _detailKnown = false;
        _laidOutWidth = screen.Width;
        _laidOutHeight = screen.Height;
        var area = _area!;
        var safe = UiCanvas.SafeSize(screen.Width, screen.Height);
        var bottom = UiCanvas.IsCompact(screen) ? _compactBottomSpace : _bottomSpace;
        area.Size = new Vector2(Math.Max(_tileSize.X, safe.X - 2 * _sideSpace), Math.Max(_rowHeight + _headingHeight, safe.Y - _topSpace - bottom));
        area.AnchoredPosition = new Vector2(0f, (bottom - _topSpace) / 2f);

        // The page in sight keeps its first tile in sight.
        var firstShown = _tiles.Find(t => t.SceneObject.ActiveInHierarchy)?.LevelIndex ?? -1;
        var layout = LevelMapLayout.Of(_groups, area.Size, _perRow, _tileSize.X, _tileSpacing, _rowHeight, _headingHeight);
        PerRow = layout.PerRow;
        while (_pages.Count < layout.PageCount)
        {
            var page = new SceneObject(Engine, $"Page {_pages.Count + 1}");
            page.Transform.SetParent(area.Transform, keepWorldPose: false);
            _pages.Add(page);
        }

        foreach (var slot in layout.Tiles)
        {
            var tile = _tiles[slot.Level - _tiles[0].LevelIndex];
            tile.Transform.SetParent(_pages[slot.Page].Transform, keepWorldPose: false);
            tile.Button!.AnchoredPosition = slot.Centre;
        }

        foreach (var heading in layout.Headings)
        {
            var label = _headings.Find(h => h.Group == heading.Group).Label;
            if (label is null)
                continue;
            label.Transform.SetParent(_pages[heading.Page].Transform, keepWorldPose: false);
            label.AnchoredPosition = new Vector2(0f, -(heading.Top + _headingHeight / 2f));
            label.Size = new Vector2(area.Size.X, _headingHeight);
        }

        while (_pages.Count > layout.PageCount)
        {
            SceneObject.DestroyNow(_pages[^1]);
            _pages.RemoveAt(_pages.Count - 1);
        }

        var page0 = firstShown < 0 ? _page : layout.Tiles.Find(s => s.Level == firstShown).Page;
        ShowPage(page0);
    }
}
