using Orrery.Systems.Progress;

namespace Salvo.Progress;

/// <summary>
/// The game's features, one per entry of the progress settings' features and sold by the shop:
/// named as the entry and worth the name hash of its name. The shop's record keeps them by name
/// ("Shop_" + the name). The members are written by tools/make-vocabulary.py from the settings;
/// <see cref="GameFeatures.AsFeatureType"/> hands one to the progress system.
/// </summary>
public enum GameFeature
{
    None = 0,
    WideBlast = -1817546257,
    FastSteer = 224800665,
    StrongStart = -1719989337,
    LauncherColour = 911594730,
    TwinRocket = 710647400,
    RocketColour = 1008080110,
}

/// <summary>Hands the game's features to the framework, whose enumeration carries only its empty member.</summary>
public static class GameFeatures
{
    // The same name hashes, so the cast keeps what the settings store.
    public static GameFeatureType AsFeatureType(this GameFeature feature) => (GameFeatureType)(int)feature;
}
