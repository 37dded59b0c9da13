using Orrery.Systems.Debugging;

namespace Orrery.Systems.Sound;

/// <summary>The effect queue's timing, the music fade, and the effect and music entries by name.</summary>
public class SoundSettings : OrrerySystemSettings<SoundSettings>
{
    /// <summary>Least spacing of two effects taken from the queue, and the least delay of a queued one.</summary>
    public float minFXLatency = 0.1f;

    /// <summary>The greatest age at which a queued effect still plays.</summary>
    public float maxFXLatency = 0.5f;

    public float musicFadeOutLength = 1.5f;

    /// <summary>The fraction of the start volume a music fade ends at.</summary>
    public float minFadeVolumeMultiplier = 0.2f;

    public SoundElement[] sounds = [];

    public MusicElement[] music = [];

    protected override bool ValidateAll =>
        valueChanged
        && ValidateStringsSounds(sounds)
        && ValidateDuplicateSounds(sounds)
        && ValidateStringsMusic(music)
        && ValidateDuplicateMusic(music);

    /// <summary>The first entry whose name hashes to <paramref name="soundType"/>'s value; null, with an error line, when none does.</summary>
    public SoundElement? GetSoundElement(Sound soundType)
    {
        var found = FindByNameHash(sounds, (int)soundType, e => e.name);
        if (found is null)
            DebugSystem.LogError($"SoundSettings - Не найден звук типа {soundType}!");
        return found;
    }

    /// <summary>The first entry whose name hashes to <paramref name="musicType"/>'s value; null, with an error line, when none does.</summary>
    public MusicElement? GetMusicElement(Music musicType)
    {
        var found = FindByNameHash(music, (int)musicType, e => e.name);
        if (found is null)
            DebugSystem.LogError($"SoundSettings - Не найдена музыка типа {musicType}!");
        return found;
    }

    private bool ValidateStringsSounds(SoundElement[]? list) => ValidateStringsBase(new List<SoundElement>(list ?? []), e => e?.name);

    private bool ValidateDuplicateSounds(SoundElement[]? list) => ValidateDuplicateBase(new List<SoundElement>(list ?? []), e => e?.name);

    private bool ValidateStringsMusic(MusicElement[]? list) => ValidateStringsBase(new List<MusicElement>(list ?? []), e => e?.name);

    private bool ValidateDuplicateMusic(MusicElement[]? list) => ValidateDuplicateBase(new List<MusicElement>(list ?? []), e => e?.name);
}
