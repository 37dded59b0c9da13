using HostEngine.Core;
using HostEngine.Ui;
using Salvo.Levels;

namespace Salvo.Map;

/// <summary>One level on the level map: its number, whether it can be played and the best stars it shows.</summary>
public sealed class LevelTile : Behaviour
{
    private LevelMap? _map;
    private UiButton? _button;

    /// <summary>The level's position in the list, from 0; its number is one more.</summary>
    public int LevelIndex { get; private set; }

    /// <summary>Up to the frontier; a locked tile cannot be pressed.</summary>
    public bool IsOpen { get; private set; }

    /// <summary>The filled stars on the tile: the level's best.</summary>
    public int Stars { get; private set; }

    public UiButton? Button => _button;

    /// <summary>The level's star goals as its template sets them, or null when it sets none.</summary>
    public LevelGoals? Goals { get; internal set; }

    internal void Set(LevelMap map, int index, bool open, int stars)
    {
        _map = map;
        LevelIndex = index;
        IsOpen = open;
        Stars = stars;
        _button = GetComponent<UiButton>();
        if (_button is not null)
            _button.Clicked += OnClicked;
    }

    protected override void OnDestroyed()
    {
        if (_button is not null)
            _button.Clicked -= OnClicked;
    }

    private void OnClicked() => _map?.Play(LevelIndex);
}
