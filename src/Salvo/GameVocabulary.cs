using Orrery.Systems.Progress;
using Orrery.Systems.Sound;

/// <summary>
/// The game's own names handed to the framework, whose enumerations carry only their empty
/// member: the values are the same name hashes, so the cast keeps what the settings store.
/// </summary>
public static class GameVocabulary
{
    public static Sound AsSound(this GameSound sound) => (Sound)(int)sound;

    public static Music AsMusic(this GameMusic music) => (Music)(int)music;

    public static GameFeatureType AsFeatureType(this GameFeature feature) => (GameFeatureType)(int)feature;
}
