/*
 * Checks the game's sound at three depths: the settings and clips in the content, the live sources
 * of a RealGame, and the WAV file a whole GameRun writes. Loudness measures single effects in
 * decibels, so that they can be held against the kill pop. QuarterSecondLevels turns a recorded
 * run into a list of levels, whose median stands for the music, and CountRises finds the blasts
 * above it. The recorded runs use a fixed seed and length.
 */
using HostEngine.Audio;
using HostEngine.Core;
using Orrery.Miscellaneous;
using Orrery.Systems.Sound;

/// <summary>The game as it is heard: its sounds in the content, the sources it keeps, and a run written to a WAV file.</summary>
public class SoundRunTests
{
    /// <summary>
    /// The number of each enum member must be the hash of its own name, so a member renamed without
    /// a new number fails here. None is left out, having no sound behind it.
    /// </summary>
    [Fact]
    public void Every_sound_and_track_is_its_name_hash_and_has_an_entry_with_a_readable_clip()
    {
        using var game = new RealGame();
        var settings = SoundSettings.Instance!;
        foreach (var sound in Enum.GetValues<GameSound>().Where(s => s != GameSound.None))
        {
            Assert.Equal(NameHash.Of(sound.ToString()), (int)sound);
            var clips = settings.GetSoundElement(sound.AsSound())!.clips;
            Assert.NotEmpty(clips);
            // The pattern also fails on a null clip, and the message then shows an empty length.
            Assert.All(clips, c => Assert.True(c is { Length: > 0.01f and < 3f }, $"{sound}: {c?.Length}"));
        }

        foreach (var music in Enum.GetValues<GameMusic>().Where(m => m != GameMusic.None))
        {
            Assert.Equal(NameHash.Of(music.ToString()), (int)music);
            Assert.True(settings.GetMusicElement(music.AsMusic())!.musicClip is { Length: > 4f });
        }

        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// Effects sound together with the kill pops, so none may drown them: at its volume, no
    /// effect is more than 6 dB louder than the pop, by its peak or by its loudest 50 ms.
    /// </summary>
    [Fact]
    public void No_effect_is_more_than_six_decibels_louder_than_the_kill_pop()
    {
        // Only an engine is built here, with no game played: the settings are loaded straight from
        // its content.
        var log = new HostEngine.Logging.Log { Console = null };
        using var engine = GameBoot.CreateEngine(log, new HostEngine.Storage.PreferenceStore(null, log), seed: 1);
        var settings = (SoundSettings)engine.Content.LoadSettings(SoundSettings.ResourcePathOf)!;
        var kill = Loudness(settings.GetSoundElement(GameSound.Kill.AsSound())!);
        foreach (var element in settings.sounds)
        {
            var (peak, shortTerm) = Loudness(element);
            // Six decibels are about a factor of two in amplitude: with the pop peaking at 0.2, an
            // effect may peak at about 0.4. The limit follows the pop, so a quieter pop lowers it
            // for every effect.
            Assert.True(peak <= kill.Peak + 6f, $"{element.name} peaks at {peak:0.0} dB, the kill pop at {kill.Peak:0.0} dB");
            Assert.True(shortTerm <= kill.ShortTerm + 6f, $"{element.name} is {shortTerm:0.0} dB over 50 ms, the kill pop {kill.ShortTerm:0.0} dB");
        }
    }

    [Fact]
    public void The_sources_outlive_the_initialisation_scene_and_the_play_track_runs_in_the_game()
    {
        using var game = new RealGame();
        var sound = SoundSystem.Instance!;
        foreach (var source in new[] { sound.FXSource, sound.ComboSequenceFxSource, sound.musicSource })
        {
            Assert.True(Alive.Is(source));
            Assert.True(source!.IsActiveAndEnabled);
            Assert.NotNull(source.OutputAudioMixerGroup);
        }

        Assert.Equal(GameMusic.Gameplay.AsMusic(), sound.PlayingMusic);
        Assert.True(sound.musicSource!.IsPlaying);
        Assert.True(sound.musicSource.Loop);
        // GetFloat returns false when the mixer has no such parameter. NaN then takes the place of
        // the value and never equals 0, so a missing parameter fails as well as a wrong volume.
        Assert.Equal(0f, sound.FXSource!.OutputAudioMixerGroup!.AudioMixer!.GetFloat(SoundSystem.VOLUME_FX, out var db) ? db : float.NaN);
    }

    [Fact]
    public void A_played_run_writes_thirty_seconds_whose_level_rises_at_each_explosion()
    {
        using var run = new GameRun();
        var wav = Path.Combine(run.DataDir, "out.wav");
        run.Play("--headless", "--autoplay", "--seed", "1", "--seconds", "30", "--audio-out", wav);

        Assert.Equal(0, run.ExitCode);
        Assert.Empty(run.Errors);
        var clip = WavFile.Read(wav);
        // The length must be exact to the sample, so neither a cut end nor extra sound passes.
        Assert.Equal(30f * AudioSystem.DefaultSampleRate, clip.SampleCount);

        // Quarter-second levels: the music sits low, the blasts stand well above it.
        var levels = QuarterSecondLevels(clip);
        // The median of about 120 levels. Blasts raise it little as long as they fill fewer than
        // half of the quarter seconds, so it stands for the music.
        var music = levels.Order().ElementAt(levels.Count / 2);
        // A blast must reach three times the music. Only the rise is counted, so one that lasts
        // several quarter seconds counts once.
        var blasts = CountRises(levels, 3 * music);
        Assert.True(music > 0.01f, $"the music level is {music}");
        Assert.InRange(blasts, 4, 40);
    }

    /// <summary>
    /// Effects are off in both rows, and only the music switch differs: the first run must be
    /// silent, the second must hold music alone.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1)]
    public void Switches_stored_off_silence_the_effects_and_the_music_in_a_played_run(int soundOn, int musicOn)
    {
        using var run = new GameRun();
        File.WriteAllText(run.PrefsPath, $"{{ \"SoundOn\": {soundOn}, \"MusicOn\": {musicOn} }}");
        var wav = Path.Combine(run.DataDir, "quiet.wav");
        run.Play("--headless", "--autoplay", "--seed", "1", "--seconds", "12", "--audio-out", wav);

        Assert.Empty(run.Errors);
        var clip = WavFile.Read(wav);
        Assert.Equal(12f * AudioSystem.DefaultSampleRate, clip.SampleCount);
        var levels = QuarterSecondLevels(clip);
        if (musicOn == 0)
        {
            // Exactly zero, not merely quiet. With no music there is no level to compare against,
            // so the test ends here.
            Assert.Equal(0f, levels.Max());
            return;
        }

        // Music alone: steady, with none of the blasts that stand out when effects are on.
        var music = levels.Order().ElementAt(levels.Count / 2);
        Assert.True(music > 0.01f);
        // The first second is skipped, and after it nothing may reach twice the music. That is
        // below the three times at which the played run counts a blast.
        Assert.True(levels.Skip(4).Max() < 2 * music, $"loudest {levels.Skip(4).Max()} against the music's {music}");
    }

    [Fact]
    public void A_sound_file_that_cannot_be_written_ends_the_run_with_an_error()
    {
        using var run = new GameRun();
        // The folders on this path do not exist, so the file cannot be created.
        run.Play("--headless", "--frames", "5", "--audio-out", Path.Combine(run.DataDir, "no", "such", "dir", "x.wav"));
        Assert.Equal(2, run.ExitCode);
        Assert.Contains(run.Errors, e => e.Contains("The sound cannot be written to", StringComparison.Ordinal));
    }

    /// <summary>The loudest of an effect's clips at its volume, in dB of full scale: its peak, and its loudest 50 ms by RMS.</summary>
    private static (float Peak, float ShortTerm) Loudness(SoundElement element)
    {
        float peak = 0f, shortTerm = 0f;
        foreach (var clip in element.clips)
        {
            var samples = new float[clip!.SampleCount];
            clip.GetData(samples);
            // Fifty milliseconds are a twentieth of a second, 2205 samples at 44100 Hz. A shorter
            // clip is measured over its whole length, or it would never fill a window and would
            // count as silent.
            var window = Math.Min(samples.Length, clip.Frequency / 20);
            var sum = 0.0;
            for (var i = 0; i < samples.Length; i++)
            {
                peak = Math.Max(peak, Math.Abs(samples[i]));
                // A running sum of squares: the new sample is added and the one leaving the window
                // is taken off, so the window is not summed again at each step.
                sum += samples[i] * samples[i];
                if (i >= window)
                    sum -= samples[i - window] * samples[i - window];
                // Only full windows count, the first ending at index window - 1. Rounding in the
                // subtractions can leave the sum just below zero, and the root would then be NaN,
                // so it is held at zero.
                if (i >= window - 1)
                    shortTerm = Math.Max(shortTerm, (float)Math.Sqrt(Math.Max(0.0, sum) / window));
            }
        }

        // Volume scales peak and RMS alike, so applying it once at the end equals scaling each
        // sample.
        return (Decibels(peak * element.volume), Decibels(shortTerm * element.volume));
    }

    /// <summary>
    /// The floor of 1e-6 makes silence -120 dB, where the logarithm of zero would be minus
    /// infinity. Half of full scale comes to about -6 dB.
    /// </summary>
    private static float Decibels(float level) => 20f * MathF.Log10(Math.Max(level, 1e-6f));

    /// <summary>
    /// RMS of each quarter second, one after another without overlap. A rest shorter than a full
    /// window is dropped.
    /// </summary>
    private static List<float> QuarterSecondLevels(AudioClip clip)
    {
        var samples = new float[clip.SampleCount];
        clip.GetData(samples);
        var window = clip.Frequency / 4;
        var levels = new List<float>();
        for (var start = 0; start + window <= samples.Length; start += window)
        {
            var sum = 0.0;
            for (var i = start; i < start + window; i++)
                sum += samples[i] * samples[i];
            levels.Add((float)Math.Sqrt(sum / window));
        }

        return levels;
    }

    /// <summary>
    /// Counts the steps from below the threshold to it or above. With threshold 3, the levels 1, 4,
    /// 5, 1, 4 give 2. The first level has none before it and is never a rise itself.
    /// </summary>
    private static int CountRises(List<float> levels, float threshold)
    {
        var rises = 0;
        for (var i = 1; i < levels.Count; i++)
        {
            if (levels[i] >= threshold && levels[i - 1] < threshold)
                rises++;
        }

        return rises;
    }
}
