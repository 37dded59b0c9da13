using HostEngine;

namespace Salvo.Levels;

/// <summary>
/// Which level the game scene builds, one per engine: the frontier (the stored position, the
/// furthest level reached) unless the player picked an earlier one on the level map. A replay
/// holds through restarts and retries of that level and ends when it is won or when the map
/// sends the player on; it never touches the stored position.
/// </summary>
public sealed class PlayedLevel
{
    private int? _replay;

    public static PlayedLevel Of(Engine engine) => engine.Services.Get<PlayedLevel>();

    /// <summary>
    /// The stored position as the loader treats it: one outside the list (the list got shorter,
    /// or the store was damaged) is the first level, which the loader then stores.
    /// </summary>
    public static int Frontier(LevelsList list)
    {
        var index = list.currentLevelIndex;
        return index >= 0 && index < list.levels.Count ? index : 0;
    }

    /// <summary>Levels up to the frontier can be played; those past it are locked.</summary>
    public static bool IsOpen(LevelsList list, int index) =>
        index >= 0 && index < list.levels.Count && index <= Frontier(list);

    /// <summary>True while an earlier level than the frontier is being played again.</summary>
    public bool IsReplay(LevelsList list) => _replay is int r && r < Frontier(list);

    /// <summary>The position the game scene builds now.</summary>
    public int Index(LevelsList list) => IsReplay(list) ? _replay!.Value : Frontier(list);

    /// <summary>
    /// Picks the level the next build plays: an earlier one is a replay, the frontier itself is
    /// the frontier again. False, with nothing changed, for a locked level or one not in the list.
    /// </summary>
    public bool Choose(LevelsList list, int index)
    {
        if (!IsOpen(list, index))
            return false;
        _replay = index < Frontier(list) ? index : null;
        return true;
    }

    /// <summary>Ends any replay: the next build plays the frontier.</summary>
    public void PlayFrontier() => _replay = null;
}
