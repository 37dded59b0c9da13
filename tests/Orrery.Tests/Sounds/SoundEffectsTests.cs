/*
 * Checks sound effects from request to captured output, then the volume conversions and the
 * settings' name checks. PlaySound puts a request in a queue that gives each one a turn of six
 * frames, while PlaySoundUnscaled and PlayComboSequenceSound go round the queue and are heard on
 * the next frame. ClickFrames lists the frames in which a click came through, so most tests
 * compare exact frame numbers. The sound switch refuses new requests and turns the effects level
 * down to -80 dB, but it does not empty the queue.
 */
using HostEngine.Audio;
using Orrery.Systems.Sound;

namespace Orrery.Tests.Sounds;

public class SoundEffectsTests
{
    [Fact]
    public void A_fresh_start_stores_both_switches_on_sets_both_levels_to_0_dB_and_rewinds_the_music()
    {
        using var w = new SoundWorld(start: false);
        // Time and both levels start at values a fresh start must overwrite, so the zeros checked
        // below cannot be left over from before.
        w.Music.Time = 1.5f;
        w.Mixer.SetFloat(SoundSystem.VOLUME_FX, -30f);
        w.Mixer.SetFloat(SoundSystem.VOLUME_MUSIC, -30f);

        w.Start();

        Assert.True(w.System.SoundOn);
        Assert.True(w.System.MusicOn);
        Assert.Equal(1, w.World.Prefs.GetInt(SoundSystem.SOUND_ON_KEY, -1));
        Assert.Equal(1, w.World.Prefs.GetInt(SoundSystem.MUSIC_ON_KEY, -1));
        Assert.Equal(0f, w.Decibels(SoundSystem.VOLUME_FX));
        Assert.Equal(0f, w.Decibels(SoundSystem.VOLUME_MUSIC));
        Assert.Equal(0f, w.Music.Time);
        Assert.Empty(w.World.Errors);
    }

    [Fact]
    public void Sound_stored_off_keeps_effects_silent_at_minus_80_dB_while_music_plays()
    {
        using var w = new SoundWorld(prefs => prefs.SetInt(SoundSystem.SOUND_ON_KEY, 0));

        Assert.False(w.System.SoundOn);
        Assert.True(w.System.MusicOn);
        Assert.Equal(-80f, w.Decibels(SoundSystem.VOLUME_FX));
        Assert.Equal(0f, w.Decibels(SoundSystem.VOLUME_MUSIC));
        Assert.Equal(0, w.World.Prefs.GetInt(SoundSystem.SOUND_ON_KEY, -1));

        w.System.PlayMusic(SoundWorld.A, true);
        w.System.PlaySound(SoundWorld.Pop);
        w.System.PlaySoundUnscaled(SoundWorld.Pop);
        w.System.PlayComboSequenceSound(SoundWorld.Pop, 3);
        // With sound off the request is refused at the call, not queued and played silently.
        Assert.Equal(0, w.System.QueuedCount);
        w.Frames(10);
        Assert.Empty(w.Capture.ClickFrames());
        // The 0.25 is the music alone, which the effects switch leaves untouched.
        Assert.Equal(0.25f, w.Capture.Last, 4);
    }

    /// <summary>
    /// A time scale of 0 gives the same frame as 1, so the queue counts unscaled time and effects
    /// still sound while the game's clock stands still.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void One_request_into_an_empty_queue_is_heard_at_the_sixth_step_whatever_the_time_scale(float timeScale)
    {
        using var w = new SoundWorld();
        w.World.Engine.Clock.TimeScale = timeScale;
        w.System.PlaySound(SoundWorld.Pop);
        w.Frames(12);
        Assert.Equal([6], w.Capture.ClickFrames());
    }

    [Fact]
    public void A_burst_of_eight_plays_five_a_tenth_apart_and_drops_the_three_that_waited_too_long()
    {
        using var w = new SoundWorld();
        for (var i = 0; i < 8; i++)
            w.System.PlaySound(SoundWorld.Pop);
        w.System.PlaySoundUnscaled(SoundWorld.Pop);

        var drained = w.FramesUntil(() => w.System.QueuedCount == 0);
        w.Frames(30);

        // The click at 1 is the unscaled request, which skips the queue. The five queued ones
        // follow at steps of six frames, or 0.1 s, the last at frame 30 after waiting 0.5 s.
        Assert.Equal([1, 6, 12, 18, 24, 30], w.Capture.ClickFrames());
        // A dropped request still takes its turn: eight turns of six frames make 48, though
        // nothing sounds after frame 30.
        Assert.Equal(48, drained);
    }

    [Fact]
    public void Switching_sound_off_refuses_new_requests_but_the_queued_ones_are_still_taken_at_minus_80_dB()
    {
        using var w = new SoundWorld();
        w.System.PlaySound(SoundWorld.Pop);
        w.System.PlaySound(SoundWorld.Pop);
        w.System.SoundOn = false;
        w.System.PlaySound(SoundWorld.Pop);

        // Two requests were queued before the switch and the third was refused; the two still need
        // 2 * 6 = 12 frames to drain.
        Assert.Equal(2, w.System.QueuedCount);
        Assert.Equal(0, w.World.Prefs.GetInt(SoundSystem.SOUND_ON_KEY, -1));
        Assert.Equal(12, w.FramesUntil(() => w.System.QueuedCount == 0));
        Assert.Empty(w.Capture.ClickFrames());

        w.System.SoundOn = true;
        w.System.PlaySoundUnscaled(SoundWorld.Pop);
        w.Frames(1);
        Assert.Single(w.Capture.ClickFrames());
    }

    /// <summary>
    /// The pitch is 1.05946 raised to the number of semitones. Because that constant is rounded, an
    /// octave up gives 1.99993 and not 2, and an octave down 0.50002.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1.05946f)]
    [InlineData(7, 1.49828f)]
    [InlineData(12, 1.99993f)]
    [InlineData(-12, 0.50002f)]
    public void A_combo_is_pitched_by_semitones_of_the_single_precision_constant(int semitones, float pitch)
    {
        using var w = new SoundWorld();
        w.System.PlayComboSequenceSound(SoundWorld.Pop, semitones);
        Assert.Equal(pitch, w.System.ComboSequenceFxSource!.Pitch, 5);
        // Combos have a source of their own, so their pitch does not carry over to ordinary
        // effects.
        Assert.Equal(1f, w.System.FXSource!.Pitch);
        w.Frames(1);
        Assert.Equal([1], w.Capture.ClickFrames(0.4f));
    }

    [Fact]
    public void An_unknown_effect_is_an_error_line_by_name_or_number_and_the_queue_goes_on()
    {
        using var w = new SoundWorld();
        w.System.PlaySound(Sound.None);
        w.System.PlaySound((Sound)12345);
        w.System.PlaySound(SoundWorld.Pop);
        w.Frames(20);

        Assert.Equal(["SoundSettings - Не найден звук типа None!", "SoundSettings - Не найден звук типа 12345!"], w.World.Errors);
        // The two unknown requests each use up a turn of six frames, so the good one, third in
        // line, is heard at 18.
        Assert.Equal([18], w.Capture.ClickFrames());
    }

    [Fact]
    public void Without_sound_settings_each_queued_request_is_one_error_line_and_is_let_go()
    {
        // Built without SoundWorld so that no sound settings exist. Each request must leave the
        // queue even though its lookup fails, or the same error would repeat on later turns.
        using var world = new TestWorld();
        var system = new HostEngine.Core.SceneObject(world.Engine, "Orrery").AddComponent<SoundSystem>();
        world.Await(system.InitializeAsync());

        system.PlaySound(SoundWorld.Pop);
        system.PlaySound(SoundWorld.Pop);
        world.Frames(30);

        Assert.Equal(0, system.QueuedCount);
        Assert.Equal(2, world.Errors.Count());
        Assert.All(world.Errors, e => Assert.StartsWith("Settings/SoundSettings is missing", e, StringComparison.Ordinal));
    }

    [Fact]
    public void An_entry_without_clips_plays_nothing_and_one_of_several_clips_is_picked()
    {
        using var w = new SoundWorld();
        var quiet = AudioClip.Create("quiet", [0.3f, 0f], AudioSystem.DefaultSampleRate);
        var loud = AudioClip.Create("loud", [0.9f, 0f], AudioSystem.DefaultSampleRate);
        // Both entries are named "Pop". The first one found decides, so its lack of clips means
        // silence and the loud clip of the second is not used.
        w.Settings.sounds = [new SoundElement { name = "Pop" }, new SoundElement { name = "Pop", clips = [loud] }];
        w.System.PlaySoundUnscaled(SoundWorld.Pop);
        w.Frames(1);
        Assert.Empty(w.Capture.ClickFrames(0.1f));

        w.Settings.sounds = [new SoundElement { name = "Pop", clips = [quiet, loud] }];
        for (var i = 0; i < 20; i++)
        {
            w.System.PlaySoundUnscaled(SoundWorld.Pop);
            w.Frames(1);
        }

        // Clicks above 0.1 count both clips and those above 0.5 only the loud one, so the
        // difference is the number of quiet picks. A result from 1 to 19 means that each clip was
        // chosen at least once.
        var quietOnes = w.Capture.ClickFrames(0.1f).Count - w.Capture.ClickFrames(0.5f).Count;
        Assert.Equal(20, w.Capture.ClickFrames(0.1f).Count);
        Assert.InRange(quietOnes, 1, 19);
        Assert.Empty(w.World.Errors);
    }

    [Fact]
    public void An_effect_of_one_clip_draws_no_random_number_on_any_path()
    {
        using var w = new SoundWorld();
        w.World.Engine.Random.Reseed(42);
        w.System.PlaySoundUnscaled(SoundWorld.Pop);
        w.System.PlayComboSequenceSound(SoundWorld.Pop, 2);
        w.System.PlaySound(SoundWorld.Pop);
        w.Frames(8);
        // The unscaled and the combo effect fall together on frame 1 and the queued one on frame
        // 6, so all three paths have run before the random source is checked.
        Assert.Equal([1, 6], w.Capture.ClickFrames(0.4f));

        // A new source with the same seed gives the same first value only if the effects drew none
        // from the engine's.
        Assert.Equal(new HostEngine.Core.RandomSource(42).Value(), w.World.Engine.Random.Value());
    }

    /// <summary>
    /// The level is (dB + 80) / 80 held between 0 and 1: -20 dB gives 60 / 80 = 0.75, and 10 dB is
    /// cut to 1.
    /// </summary>
    [Theory]
    [InlineData(-40f, 0.5f)]
    [InlineData(0f, 1f)]
    [InlineData(-80f, 0f)]
    [InlineData(-20f, 0.75f)]
    [InlineData(10f, 1f)]
    public void GetVolume_maps_decibels_to_a_linear_level(float db, float level)
    {
        var mixer = new AudioMixer("m");
        mixer.AddGroup("FX", exposedVolume: "VolumeFX");
        mixer.SetFloat("VolumeFX", db);
        Assert.Equal(level, mixer.GetVolume("VolumeFX"), 5);
        // A parameter the mixer does not expose reads as 0, and so does a null mixer.
        Assert.Equal(0f, mixer.GetVolume("VolumeMusic"));
        Assert.Equal(0f, ((AudioMixer?)null).GetVolume("VolumeFX"));
    }

    /// <summary>
    /// The inverse mapping: the level is clamped to 0..1 first, then 0.5 becomes -80 + 0.5 * 80 =
    /// -40 dB.
    /// </summary>
    [Theory]
    [InlineData(0.5f, -40f)]
    [InlineData(2f, 0f)]
    [InlineData(-1f, -80f)]
    public void SetVolume_maps_a_clamped_level_onto_minus_80_to_0_dB(float level, float db)
    {
        var mixer = new AudioMixer("m");
        mixer.AddGroup("FX", exposedVolume: "VolumeFX");
        mixer.SetVolume("VolumeFX", level);
        Assert.True(mixer.GetFloat("VolumeFX", out var set));
        Assert.Equal(db, set, 4);
    }

    /// <summary>
    /// The first case has good names but no edit and is still not valid, so the result is worked
    /// out by ValueChanged. The rest fail on a repeated name, a name with a space and an empty one.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "Pop" }, new[] { "A" }, false)]
    [InlineData(true, new[] { "Pop", "Boom" }, new[] { "A", "B" }, true)]
    [InlineData(true, new[] { "Pop", "Pop" }, new[] { "A" }, false)]
    [InlineData(true, new[] { "Pop" }, new[] { "A", "A" }, false)]
    [InlineData(true, new[] { "Big Pop" }, new[] { "A" }, false)]
    [InlineData(true, new[] { "Pop" }, new[] { "" }, false)]
    public void ValidateAll_checks_effect_then_music_names_after_an_edit(bool edited, string[] sounds, string[] music, bool valid)
    {
        var settings = new Probe
        {
            sounds = sounds.Select(n => new SoundElement { name = n }).ToArray(),
            music = music.Select(n => new MusicElement { name = n }).ToArray(),
        };
        if (edited)
            settings.Edit();
        Assert.Equal(valid, settings.Valid);
    }

    [Fact]
    public void Defaults_are_the_documented_ones()
    {
        var s = new SoundSettings();
        // The 0.1 and 0.5 seconds match the queue's timing above, six frames a turn and a wait of
        // at most 30 frames; 0.2 is the part of the volume at which a music fade ends.
        Assert.Equal((0.1f, 0.5f, 1.5f, 0.2f), (s.minFXLatency, s.maxFXLatency, s.musicFadeOutLength, s.minFadeVolumeMultiplier));
    }

    /// <summary>
    /// Derives from the settings to reach their validation result and change hook, which lets a
    /// test stand in for an edit.
    /// </summary>
    private sealed class Probe : SoundSettings
    {
        public bool Valid => ValidateAll;

        public void Edit() => ValueChanged();
    }
}
