using HostEngine.Audio;

namespace Orrery.Systems.Sound;

/// <summary>A linear 0..1 level on an exposed mixer parameter in decibels, from −80 dB (silent) to 0 dB.</summary>
public static class AudioExtensions
{
    private const float Floor = -80f;

    /// <summary>Sets <paramref name="exposedName"/> to −80 + 80 × clamp(value, 0, 1) dB; nothing without a mixer.</summary>
    public static void SetVolume(this AudioMixer? mixer, string exposedName, float value) =>
        mixer?.SetFloat(exposedName, Floor - Floor * Math.Clamp(value, 0f, 1f));

    /// <summary>The level of <paramref name="exposedName"/> as 0..1; 0 when the mixer does not expose it.</summary>
    public static float GetVolume(this AudioMixer? mixer, string exposedName) =>
        mixer is not null && mixer.GetFloat(exposedName, out var db) ? Math.Clamp((db - Floor) / -Floor, 0f, 1f) : 0f;
}
