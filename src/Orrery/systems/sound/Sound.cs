namespace Orrery.Systems.Sound;

/// <summary>
/// Sound effects. Stored by number: every effect but <see cref="None"/> takes the name hash of its
/// name, which is also the name of its entry in the sound settings. The framework names none of
/// them; a game declares its own effects from its settings and hands them over as this type.
/// </summary>
public enum Sound
{
    None = 0,
}
