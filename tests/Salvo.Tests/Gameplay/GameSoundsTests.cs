/*
 * Plays a three-kill combo through the running game with a listening audio sink in place of a real
 * output, and checks both the source's state and the samples that come out.
 */
using HostEngine.Audio;
using Orrery.Systems.Sound;

/// <summary>The rising pops of one rocket's kills, as the game plays them.</summary>
public class GameSoundsTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_kill_combo_rises_a_semitone_a_pop_with_sound_on_and_is_not_played_at_all_with_sound_off(bool soundOn)
    {
        using var game = new RealGame();
        var system = SoundSystem.Instance!;
        var combo = system.ComboSequenceFxSource!;
        // Music is off so that whatever the sink hears comes from the pops.
        system.MusicOn = false;
        system.SoundOn = soundOn;
        var mix = new Loudest();
        game.Engine.Audio.Sink = mix;

        GameSounds.KillCombo(3);
        var played = false;
        for (var i = 0; i < 30; i++)
        {
            game.Step();
            // Gathered over the frames, because the source may have finished by the last one.
            played |= combo.IsPlaying;
        }

        Assert.Equal(soundOn, played);
        // The third pop lies two semitones above the first; with sound off the pitch stays at 1.
        Assert.Equal(soundOn ? MathF.Pow(SoundSystem.SEMITONE_PITCH, 2) : 1f, combo.Pitch, 5);
        if (soundOn)
            Assert.True(mix.Peak > 0.01f, $"the pops peak at {mix.Peak}");
        else
            Assert.Equal(0f, mix.Peak);
        Assert.Empty(game.Errors);
    }

    private sealed class Loudest : IAudioSink
    {
        public float Peak { get; private set; }

        public void Write(ReadOnlySpan<float> samples)
        {
            foreach (var s in samples)
                Peak = Math.Max(Peak, Math.Abs(s));
        }
    }
}
