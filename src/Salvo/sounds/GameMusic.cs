namespace Salvo.Sounds;

/// <summary>
/// The game's music, one per entry of the sound settings' tracks: named as the entry and worth
/// the name hash of its name. The members are written by tools/make-vocabulary.py from the
/// settings; <see cref="GameVocabulary.AsMusic"/> hands one to the sound system.
/// </summary>
public enum GameMusic
{
    None = 0,
    Gameplay = -1920057758,
}
