namespace Orrery.Systems.Progress;

/// <summary>
/// Game features unlocked by progress level. Stored by number: every member but <see cref="None"/>
/// takes the name hash of its name, which is also the name of its entry in the progress settings.
/// </summary>
public enum GameFeatureType
{
    None = 0,
    WideBlast = -1817546257,
    FastSteer = 224800665,
    TwinRocket = 710647400,
    StrongStart = -1719989337,
    LauncherColour = 911594730,
    RocketColour = 1008080110,
}
