/*
 * Builds the level map's scene objects in code and keeps no reference to them. LevelMap creates
 * one instance while building, calls Heading for each named group and Tile for each level, and
 * holds the results itself. Both methods anchor their piece to the top centre of its parent but
 * leave its position unset. LevelMap's LayOut then moves each piece under a page and positions it,
 * again after every change of screen size, so nothing here may depend on the screen.
 */
using System.Globalization;
using System.Numerics;
using HostEngine;
using HostEngine.Core;
using HostEngine.Ui;
using Salvo.Screens;
using Salvo.Progress;

namespace Salvo.Map;

/// <summary>The look of the level map's tiles and headings, as the map's content authors it.</summary>
internal readonly record struct LevelMapLook(
    Vector2 TileSize,
    float NumberFontSize,
    float HeadingFontSize,
    float HeadingHeight,
    float StarSize,
    float NumberHeight,
    float StarBandHeight,
    UiColor HeadingColor,
    UiColor OpenColor,
    UiColor FrontierColor,
    UiColor LockedColor,
    UiColor NumberColor,
    UiColor FrontierNumberColor,
    UiColor LockedNumberColor,
    UiColor StarBandColor,
    UiColor FilledStar,
    UiColor EmptyStar);

/// <summary>
/// Makes the level map's pieces: a world's heading, and a level's tile (a button with its number
/// and, once open, its best stars on a strip along its bottom). Where they go is the layout's
/// business; a world with a look of its own in the palette colours its heading and strips.
/// </summary>
internal sealed class LevelMapWidgets
{
    private readonly Engine _engine;
    private readonly LevelMapLook _look;
    private readonly WorldPalette? _palette;
    private readonly int _order;

    public LevelMapWidgets(Engine engine, LevelMapLook look, WorldPalette? palette, int order)
    {
        _engine = engine;
        _look = look;
        _palette = palette;
        _order = order;
    }

    /// <summary>
    /// The name is the text shown, while world is the palette key and is null for levels outside a
    /// named world. Size is left to LayOut, since it follows the area's width.
    /// </summary>
    public UiLabel Heading(Transform parent, string name, string? world)
    {
        var obj = new SceneObject(_engine, "World " + name);
        obj.Transform.SetParent(parent, keepWorldPose: false);
        var label = obj.AddComponent<UiLabel>();
        label.Order = _order;
        label.Anchor = new Vector2(0.5f, 1f);
        label.FontSize = _look.HeadingFontSize;
        label.Bold = true;
        label.Color = BandOf(world) ?? _look.HeadingColor;
        label.Text = name;
        return label;
    }

    /// <summary>
    /// The index counts from 0, so index 0 gives the object "Level 1" and the number 1. LevelMap
    /// passes open for every index up to the frontier, so the frontier tile is open too.
    /// </summary>
    public LevelTile Tile(LevelMap map, Transform parent, int index, bool open, bool frontier, int stars, string? world)
    {
        var look = _look;
        var obj = new SceneObject(_engine, $"Level {index + 1}");
        obj.Transform.SetParent(parent, keepWorldPose: false);
        var button = obj.AddComponent<UiButton>();
        button.Order = _order;
        button.Anchor = new Vector2(0.5f, 1f);
        button.Size = look.TileSize;
        button.Text = "";
        button.Color = !open ? look.LockedColor : frontier ? look.FrontierColor : look.OpenColor;
        button.Interactable = open;

        var number = Child<UiLabel>(obj, "Number");
        number.Anchor = new Vector2(0.5f, look.NumberHeight);
        number.Size = new Vector2(look.TileSize.X, look.NumberFontSize * 1.2f);
        number.FontSize = look.NumberFontSize;
        number.Bold = true;
        number.Color = frontier ? look.FrontierNumberColor : open ? look.NumberColor : look.LockedNumberColor;
        number.Text = (index + 1).ToString(CultureInfo.InvariantCulture);

        // Keeps a stored count outside the range from reaching the tile.
        var shown = Math.Clamp(stars, 0, BestStars.Most);
        if (open)
        {
            var band = Child<UiImage>(obj, "Stars");
            // The strip and stars cover part of the button, so they let the pointer through to it.
            band.RaycastTarget = false;
            band.Anchor = new Vector2(0.5f, 0f);
            band.AnchoredPosition = new Vector2(0f, look.StarBandHeight / 2f);
            band.Size = new Vector2(look.TileSize.X, look.StarBandHeight);
            band.Roundness = 0.4f;
            band.Color = BandOf(world) ?? look.StarBandColor;

            // The stars lie on the strip.
            band.SceneObject.AddComponent<UiBackdrop>();
        }

        for (var i = 0; i < BestStars.Most && open; i++)
        {
            var star = Child<UiImage>(obj, $"Star {i + 1}");
            star.Sprite = LevelStars.Picture;
            star.RaycastTarget = false;
            star.Anchor = new Vector2(0.5f, 0f);
            // Offsets count from the second star, which sits in the middle: with a star size of 20
            // the first three lie at -22, 0 and 22. The row is centred only while there are three
            // stars.
            star.AnchoredPosition = new Vector2((i - 1) * look.StarSize * 1.1f, look.StarBandHeight / 2f);
            star.Size = new Vector2(look.StarSize, look.StarSize);
            star.Color = i < shown ? look.FilledStar : look.EmptyStar;
        }

        var tile = obj.AddComponent<LevelTile>();
        // A locked tile reports 0 stars, whatever best was passed in.
        tile.Set(map, index, open, open ? shown : 0);
        return tile;
    }

    /// <summary>
    /// Null when there is no world, no palette or no look for that world; callers then fall back to
    /// the colour in the map's own look.
    /// </summary>
    private UiColor? BandOf(string? world) => world is null ? null : _palette?.LookOf(world)?.band;

    private T Child<T>(SceneObject parent, string name) where T : UiElement, new()
    {
        var obj = new SceneObject(_engine, name);
        obj.Transform.SetParent(parent.Transform, keepWorldPose: false);
        var element = obj.AddComponent<T>();
        element.Order = _order;
        return element;
    }
}
