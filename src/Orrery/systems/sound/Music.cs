namespace Orrery.Systems.Sound;

/// <summary>
/// Music tracks. Stored by number: every track but <see cref="None"/> takes the name hash of its
/// name, which is also the name of its entry in the sound settings. The framework names none of
/// them; a game declares its own tracks from its settings and hands them over as this type.
/// </summary>
public enum Music
{
    None = 0,
}
