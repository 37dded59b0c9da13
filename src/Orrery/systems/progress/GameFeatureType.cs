namespace Orrery.Systems.Progress;

/// <summary>
/// Game features unlocked by progress level. Stored by number: every feature but <see cref="None"/>
/// takes the name hash of its name, which is also the name of its entry in the progress settings.
/// The framework names none of them; a game declares its own features from its settings and hands
/// them over as this type.
/// </summary>
public enum GameFeatureType
{
    None = 0,
}
