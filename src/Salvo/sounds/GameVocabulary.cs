using Orrery.Systems.Sound;

namespace Salvo.Sounds;

/// <summary>
/// The game's own names handed to the framework, whose enumerations carry only their empty
/// member: the values are the same name hashes, so the cast keeps what the settings store.
/// </summary>
public static class GameVocabulary
{
    public static Sound AsSound(this GameSound sound) => (Sound)(int)sound;

    public static Music AsMusic(this GameMusic music) => (Music)(int)music;
}
