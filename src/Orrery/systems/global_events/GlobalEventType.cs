namespace Orrery.Systems.GlobalEvents;

/// <summary>
/// The global events. Settings assets store these as numbers, so the values are stored data:
/// the framework's own events keep small numbers, the game's events carry the name hash of
/// their names (<see cref="Orrery.Miscellaneous.NameHash"/>), and a new game event follows the
/// same scheme.
/// </summary>
public enum GlobalEventType
{
    None = 0,
    ProgressLevelChanged = 1,
    XPChanged = 2,
    Victory = 272007032,
    LevelStart = 1108355140,
    RocketControl = -127843833,
    PlayerControl = 1520805872,
}
