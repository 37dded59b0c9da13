using HostEngine.Core;
using Orrery.Systems.Sound;
using Salvo.Sounds;

namespace Salvo.Levels;

/// <summary>
/// The level's music and its end: the play track starts with the level (and runs on across
/// reloads), a jingle greets a win and a sting a loss.
/// </summary>
public sealed class LevelSounds : Behaviour
{
    private LevelComplete? _complete;

    protected override void OnCreated()
    {
        SoundSystem.Instance?.PlayMusic(GameMusic.Gameplay.AsMusic(), true);
        _complete = GetComponent<LevelComplete>();
        if (_complete is null)
        {
            Engine.Log.Error($"LevelSounds on '{SceneObject.Name}' finds no LevelComplete beside it; the end of a level is not heard.");
            return;
        }

        _complete.Completed += OnCompleted;
        _complete.Failed += OnFailed;
    }

    protected override void OnDestroyed()
    {
        if (_complete is null)
            return;
        _complete.Completed -= OnCompleted;
        _complete.Failed -= OnFailed;
        _complete = null;
    }

    private static void OnCompleted() => GameSounds.PlayNow(GameSound.LevelComplete);

    private static void OnFailed() => GameSounds.PlayNow(GameSound.LevelFailed);
}
