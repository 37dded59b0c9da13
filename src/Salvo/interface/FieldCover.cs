using HostEngine;

/// <summary>
/// Whether the play is covered: the game paused under its panel, a message panel up, or the
/// level over (won or lost). What only matters while the player plays (hints, markers) steps
/// aside then.
/// </summary>
internal static class FieldCover
{
    public static bool IsCovered(Engine engine)
    {
        var components = engine.Components;
        if (components.Enabled<PausePanel>().Count > 0 || components.Enabled<MessagePanel>().Count > 0)
            return true;
        var ends = components.Enabled<LevelComplete>();
        for (var i = 0; i < ends.Count; i++)
        {
            if (ends[i].IsCompleting || ends[i].IsFailing)
                return true;
        }

        return false;
    }
}
