namespace Orrery.Systems.Sound;

/// <summary>
/// Sound effects. Stored by number: every member but <see cref="None"/> takes the name hash of its
/// name, which is also the name of its entry in the sound settings.
/// </summary>
public enum Sound
{
    None = 0,
    Launch = 1128339561,
    Explosion = 375565721,
    Kill = -2047300766,
    LevelComplete = 1103267467,
    LevelFailed = -778798331,
    Click = -549103818,
    Clank = -952388593,
    EnemyNear = -1963770664,
}
