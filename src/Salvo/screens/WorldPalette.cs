using HostEngine.Content;
using HostEngine.Core;
using HostEngine.Ui;
using Salvo.Levels;

namespace Salvo.Screens;

/// <summary>The colours of one world's interface: the top band, the buttons on it, the panels' plates.</summary>
public sealed class WorldLook
{
    /// <summary>The world's name in the level list.</summary>
    public string world = "";

    public UiColor band = UiColor.White;

    public UiColor button = UiColor.White;

    public UiColor plate = UiColor.White;
}

/// <summary>Which of a world's colours an element of the interface takes.</summary>
public enum WorldPart
{
    Band,
    Button,
    Plate,
}

/// <summary>
/// The look of the world the played level is in, for the HUD and the panels: the level list's
/// worlds name it by the level's position. A world with no look of its own, or a list without
/// worlds, takes the first look.
/// </summary>
public sealed class WorldPalette : Behaviour
{
    [Authored]
    private List<WorldLook> _looks = new();

    /// <summary>The look of the played level's world, or null when none is authored.</summary>
    public WorldLook? Current
    {
        get
        {
            if (_looks.Count == 0)
                return null;
            var name = LevelsList.Instance is { } list ? WorldOf(list, PlayedLevel.Of(Engine).Index(list)) : null;
            return _looks.Find(l => l.world == name) ?? _looks[0];
        }
    }

    /// <summary>The look authored for the world of that name, or null.</summary>
    public WorldLook? LookOf(string world) => _looks.Find(l => l.world == world);

    /// <summary>The name of the world level <paramref name="index"/> (from 0) is in, or null before the first world.</summary>
    public static string? WorldOf(LevelsList list, int index)
    {
        LevelWorld? found = null;
        foreach (var world in list.worlds ?? [])
        {
            if (world is not null && world.firstLevel <= index && (found is null || world.firstLevel >= found.firstLevel))
                found = world;
        }

        return found?.name;
    }

    public UiColor? ColourOf(WorldPart part) => Current is not { } look ? null : part switch
    {
        WorldPart.Band => look.band,
        WorldPart.Button => look.button,
        _ => look.plate,
    };
}

/// <summary>Paints the image or button beside it in its part of the world's look when the level starts.</summary>
public sealed class WorldColoured : Behaviour
{
    [Authored]
    private WorldPalette? _palette = null;

    [Authored]
    private WorldPart _part = WorldPart.Band;

    protected override void OnCreated()
    {
        if (_palette is null)
        {
            Engine.Log.Error($"WorldColoured on '{SceneObject.Name}' names no palette; it keeps its own colour.");
            return;
        }

        if (_palette.ColourOf(_part) is not { } colour)
            return;
        if (GetComponent<UiButton>() is { } button)
            button.Color = colour with { A = button.Color.A };
        else if (GetComponent<UiImage>() is { } image)
            image.Color = colour with { A = image.Color.A };
    }
}
