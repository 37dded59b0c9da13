namespace Orrery.Systems.Sound;

/// <summary>
/// Music tracks. Stored by number: every member but <see cref="None"/> takes the name hash of its
/// name, which is also the name of its entry in the sound settings.
/// </summary>
public enum Music
{
    None = 0,
    Gameplay = -1920057758,
}
