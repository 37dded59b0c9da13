using HostEngine;
using Salvo.Levels;

namespace Salvo.Screens;

/// <summary>
/// Whether the play is covered: the game paused under its panel, a message panel up, the
/// level over (won or lost), or a content error on screen. What only matters while the player plays (hints, markers) steps
/// aside then.
/// </summary>
internal static class FieldCover
{
    public static bool IsCovered(Engine engine)
    {
        var components = engine.Components;
        if (components.Enabled<PausePanel>().Count > 0 || components.Enabled<MessagePanel>().Count > 0 || LevelOver(engine))
            return true;
        return ContentErrorShown(engine);
    }

    /// <summary>The level is won or lost: its panel is up or on its way, and no other may open over it.</summary>
    public static bool LevelOver(Engine engine)
    {
        var ends = engine.Components.Enabled<LevelComplete>();
        for (var i = 0; i < ends.Count; i++)
        {
            if (ends[i].IsCompleting || ends[i].IsFailing)
                return true;
        }

        return false;
    }

    /// <summary>The report of a content file that failed to load is on screen.</summary>
    public static bool ContentErrorShown(Engine engine)
    {
        var watches = engine.Components.Enabled<LiveReload>();
        for (var i = 0; i < watches.Count; i++)
        {
            if (watches[i].Panel is { IsShown: true })
                return true;
        }

        return false;
    }
}
