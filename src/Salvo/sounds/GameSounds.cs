using System.Collections;
using HostEngine.Core;
using Orrery.Systems.Sound;

namespace Salvo.Sounds;

/// <summary>
/// The game's calls into the sound system, one line at each call site. Without a running sound
/// system (a scene opened on its own in a test) they do nothing.
/// </summary>
internal static class GameSounds
{
    /// <summary>Pops of one blast are spaced so the rise is heard: the combo source bends every pop still sounding.</summary>
    private const float KillPopSpacing = 0.08f;

    private static readonly WaitRealSeconds PopWait = new(KillPopSpacing);

    /// <summary>Through the effect queue, which spaces effects and drops stale ones.</summary>
    public static void Play(GameSound sound) => SoundSystem.Instance?.PlaySound(sound.AsSound());

    /// <summary>At once, for what must land with what is seen.</summary>
    public static void PlayNow(GameSound sound) => SoundSystem.Instance?.PlaySoundUnscaled(sound.AsSound());

    /// <summary>One pop per kill of a rocket's blast, each a semitone above the one before.</summary>
    public static void KillCombo(int kills)
    {
        if (kills > 0 && SoundSystem.Instance is { } sound)
            sound.StartRoutine(KillPops(sound, kills));
    }

    private static IEnumerator KillPops(SoundSystem sound, int kills)
    {
        for (var i = 0; i < kills; i++)
        {
            if (i > 0)
                yield return PopWait;
            sound.PlayComboSequenceSound(GameSound.Kill.AsSound(), i);
        }
    }
}
