namespace Orrery.Systems.Progress;

/// <summary>
/// Game features unlocked by progress level. Stored by number: every member but <see cref="None"/>
/// takes the name hash of its name, which is also the name of its entry in the progress settings.
/// </summary>
public enum GameFeatureType
{
    None = 0,
}
