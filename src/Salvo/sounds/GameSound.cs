namespace Salvo.Sounds;

/// <summary>
/// The game's sound effects, one per entry of the sound settings' effects: named as the entry and
/// worth the name hash of its name, which is what the sound system finds the entry by. The members
/// are written by tools/make-vocabulary.py from the settings; <see cref="GameVocabulary.AsSound"/>
/// hands one to the sound system.
/// </summary>
public enum GameSound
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
