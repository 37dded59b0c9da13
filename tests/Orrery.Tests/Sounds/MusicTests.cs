/*
 * Plays music through SoundSystem in a SoundWorld and steps it frame by frame, reading clip,
 * volume and time from the main source and the captured output. A request made while another track
 * sounds starts a fade, and the new track comes in when that fade ends; later requests replace the
 * waiting one. Fades are measured in frames, so tests that step some frames first add them to the
 * count. A second track can play as a layer on another AudioSource of the same scene object, which
 * SourcesOf finds at index 1.
 */
using HostEngine.Audio;
using HostEngine.Core;
using Orrery.Systems.Sound;

namespace Orrery.Tests.Sounds;

public class MusicTests
{
    /// <summary>
    /// Lists the audio sources on the music object, the main one first and an added layer after it.
    /// </summary>
    private static List<AudioSource> SourcesOf(SoundWorld w)
    {
        var list = new List<AudioSource>();
        w.Music.SceneObject.GetComponents(list);
        return list;
    }

    [Fact]
    public void A_track_starts_in_the_same_frame_when_nothing_plays_and_repeats_of_the_request_do_nothing()
    {
        using var w = new SoundWorld();
        w.System.PlayMusic(SoundWorld.A, true);
        Assert.True(w.Music.IsPlaying);
        Assert.Same(w.MusicA, w.Music.Clip);
        Assert.True(w.Music.Loop);
        Assert.Equal(SoundWorld.A, w.System.PlayingMusic);

        w.Frames(30);
        var at = w.Music.Time;
        w.System.PlayMusic(SoundWorld.A, true);
        // An unchanged time shows that the repeated request did not restart the clip.
        Assert.Equal(at, w.Music.Time);

        // StopMusic leaves PlayingMusic at A, so the next request for A still counts as a repeat
        // and the source stays stopped.
        w.System.StopMusic();
        w.System.PlayMusic(SoundWorld.A, true);
        Assert.False(w.Music.IsPlaying);
        Assert.Equal(SoundWorld.A, w.System.PlayingMusic);
    }

    [Fact]
    public void A_new_track_waits_for_the_fade_of_the_old_one_about_four_and_a_half_seconds_at_60_fps()
    {
        using var w = new SoundWorld();
        w.System.PlayMusic(SoundWorld.B, true);
        w.Frames(1);
        w.System.PlayMusic(SoundWorld.A, true);
        // The request alone changes no clip: B stays on the source while it fades.
        Assert.Same(w.MusicB, w.Music.Clip);
        w.Frames(60);
        Assert.InRange(w.Music.Volume, 0.2f, 0.95f);

        var frames = w.FramesUntil(() => ReferenceEquals(w.Music.Clip, w.MusicA));
        // The 61 are the frames already run, one before the second request and 60 after it; 268 to
        // 276 frames at 60 a second are about 4.5 to 4.6 seconds.
        Assert.InRange(frames + 61, 268, 276);
        Assert.True(w.Music.IsPlaying);
        Assert.Equal(1f, w.Music.Volume);
        Assert.Equal(SoundWorld.A, w.System.PlayingMusic);
    }

    [Fact]
    public void A_fade_ends_stopped_with_the_volume_back_and_a_second_fade_meanwhile_does_nothing()
    {
        using var w = new SoundWorld();
        w.Music.Volume = 0.8f;
        w.System.PlayMusic(SoundWorld.A, true);
        w.System.FadeOutMusic();
        // Asks for the same track by name while its fade runs. A fade started again or stacked on
        // the first would move the frame count or the lowest volume checked below.
        w.System.FadeOutMusic(SoundWorld.A);
        var lowest = 1f;
        var frames = w.FramesUntil(() =>
        {
            lowest = Math.Min(lowest, w.Music.Volume);
            return !w.Music.IsPlaying;
        });

        Assert.InRange(frames, 268, 276);
        // The fade goes down to a fifth of the starting volume, 0.8 * 0.2 = 0.16, and not to
        // silence; the source is then stopped and gets its 0.8 back.
        Assert.Equal(0.8f * 0.2f, lowest, 2);
        Assert.Equal(0.8f, w.Music.Volume);
        Assert.Equal(0f, w.Capture.Last);
    }

    /// <summary>Frames until the fade that runs has ended, each frame's clip and volume noted.</summary>
    private static int FramesThroughFade(SoundWorld w, List<(AudioClip? Clip, float Volume, bool Playing)> seen) =>
        w.FramesUntil(() =>
        {
            seen.Add((w.Music.Clip, w.Music.Volume, w.Music.IsPlaying));
            // The end of a fade puts the old volume back, so an exact 0.8 marks it. Callers must
            // set 0.8 before the fade and run some frames first, or the mark would already be
            // there.
            return w.Music.Volume == 0.8f;
        });

    [Fact]
    public void A_play_during_a_fade_waits_for_the_fade_to_end_and_then_plays_on_at_the_old_volume()
    {
        using var w = new SoundWorld();
        w.Music.Volume = 0.8f;
        w.System.PlayMusic(SoundWorld.A, true);
        w.System.FadeOutMusic();
        w.Frames(120);
        // Makes sure the fade is well under way before the new request arrives.
        Assert.True(w.Music.Volume < 0.7f);
        w.System.PlayMusic(SoundWorld.B, true);

        var seen = new List<(AudioClip? Clip, float Volume, bool Playing)>();
        var frames = FramesThroughFade(w, seen);

        // The old track goes on down to the fade's end; the new one comes in only then.
        Assert.InRange(frames + 120, 268, 278);
        // The last entry is the frame in which the fade ended and the clip changed, so only those
        // before it must show the old track.
        Assert.All(seen.SkipLast(1), s => Assert.Same(w.MusicA, s.Clip));
        Assert.Same(w.MusicB, w.Music.Clip);
        Assert.True(w.Music.IsPlaying);

        // Well past the end the fade had: nothing lowers or stops it.
        w.Frames(400);
        Assert.True(w.Music.IsPlaying);
        Assert.Same(w.MusicB, w.Music.Clip);
        Assert.Equal(0.8f, w.Music.Volume);
    }

    [Fact]
    public void Of_two_plays_during_one_fade_the_last_starts_when_the_fade_ends()
    {
        using var w = new SoundWorld();
        w.Music.Volume = 0.8f;
        w.System.PlayMusic(SoundWorld.A, true);
        w.System.FadeOutMusic();
        w.Frames(30);
        w.System.PlayMusic(SoundWorld.B, true);
        w.Frames(30);
        w.System.PlayMusic(SoundWorld.A, true);

        var seen = new List<(AudioClip? Clip, float Volume, bool Playing)>();
        var frames = FramesThroughFade(w, seen);

        Assert.InRange(frames + 60, 268, 278);
        // B was waiting when A was asked for again, so it must be dropped without being heard for
        // even one frame.
        Assert.DoesNotContain(seen, s => ReferenceEquals(s.Clip, w.MusicB));
        Assert.Same(w.MusicA, w.Music.Clip);
        Assert.True(w.Music.IsPlaying);
        // A time within three frames of zero shows that A started afresh, since the faded playback
        // had run for over four seconds.
        Assert.InRange(w.Music.Time, 0f, 3 * SoundWorld.Frame);
        Assert.Equal(SoundWorld.A, w.System.PlayingMusic);
        w.Frames(400);
        Assert.True(w.Music.IsPlaying);
        Assert.Same(w.MusicA, w.Music.Clip);
    }

    public static TheoryData<bool> LastRequestKinds => new() { false, true };

    /// <summary>
    /// A is left waiting for B's fade when B is asked for again, once through the single-track
    /// overload and once through the one with layers. Either way A must not come in afterwards.
    /// </summary>
    [Theory]
    [MemberData(nameof(LastRequestKinds))]
    public void The_last_play_request_wins_over_one_still_waiting_for_its_fade(bool lastInLayers)
    {
        using var w = new SoundWorld();
        w.System.PlayMusic(SoundWorld.B, true);
        w.Frames(1);
        w.System.PlayMusic(SoundWorld.A, true);
        w.Frames(30);
        if (lastInLayers)
            w.System.PlayMusic(SoundWorld.B, SoundWorld.A, true, false);
        else
            w.System.PlayMusic(SoundWorld.B, true);

        // 400 frames outlast a fade of at most 276, so a leftover request or fade would have shown
        // itself by now.
        w.Frames(400);
        Assert.Equal(SoundWorld.B, w.System.PlayingMusic);
        Assert.True(w.Music.IsPlaying);
        Assert.Same(w.MusicB, w.Music.Clip);
        Assert.All(SourcesOf(w), source => Assert.Equal(1f, source.Volume));
    }

    [Fact]
    public void A_second_fade_runs_once_the_first_has_ended()
    {
        using var w = new SoundWorld();
        w.System.PlayMusic(SoundWorld.A, true);
        w.System.FadeOutMusic();
        Assert.InRange(w.FramesUntil(() => !w.Music.IsPlaying), 268, 276);

        // Runs a whole second fade, to show that the first left nothing behind that blocks it or
        // shortens it.
        w.System.PlayMusic(SoundWorld.B, true);
        w.System.FadeOutMusic();
        w.Frames(60);
        Assert.InRange(w.Music.Volume, 0.2f, 0.95f);
        Assert.InRange(w.FramesUntil(() => !w.Music.IsPlaying) + 60, 268, 276);
        Assert.Equal(1f, w.Music.Volume);
    }

    [Fact]
    public void A_layer_fades_from_its_own_volume_back_to_it_and_leaves_the_main_source_alone()
    {
        using var w = new SoundWorld();
        w.System.PlayMusic(SoundWorld.A, SoundWorld.B, true, false);
        var layer = SourcesOf(w)[1];
        layer.Volume = 0.5f;
        w.System.FadeOutMusic(SoundWorld.B);
        w.Frames(3);
        // Three frames in, the layer is still just below its own 0.5; a fade that began from the
        // main source's volume of 1 would be outside this range.
        Assert.InRange(layer.Volume, 0.45f, 0.5f);

        var lowest = 1f;
        w.FramesUntil(() =>
        {
            lowest = Math.Min(lowest, layer.Volume);
            return !layer.IsPlaying;
        });
        // The floor follows the layer's volume as well: 0.5 * 0.2 = 0.1.
        Assert.Equal(0.5f * 0.2f, lowest, 2);
        Assert.Equal(0.5f, layer.Volume);
        Assert.Equal(1f, w.Music.Volume);
        Assert.True(w.Music.IsPlaying);
    }

    [Fact]
    public void The_music_switch_silences_the_second_layer_too()
    {
        using var w = new SoundWorld();
        w.System.PlayMusic(SoundWorld.A, SoundWorld.B, true, false);
        w.Frames(2);
        // Track A alone gives 0.25 in the capture, so the other 0.125 comes from the layer.
        Assert.Equal(0.375f, w.Capture.Last, 4);

        w.System.MusicOn = false;
        w.Frames(2);
        Assert.Equal(0f, w.Capture.Last);
        // The layer goes on playing while silent: the switch works on the output level and stops
        // no source.
        Assert.True(SourcesOf(w)[1].IsPlaying);
    }

    [Fact]
    public void Fading_a_track_by_name_finds_the_source_that_plays_its_clip()
    {
        using var w = new SoundWorld();
        w.System.PlayMusic(SoundWorld.A, SoundWorld.B, true, false);
        var layer = SourcesOf(w)[1];
        w.System.FadeOutMusic(SoundWorld.B);
        // More than 200 frames shows a real fade of the layer, not a plain stop.
        Assert.True(w.FramesUntil(() => !layer.IsPlaying) > 200);
        Assert.True(w.Music.IsPlaying);

        // A track without an entry in the settings gives an error line and starts no fade, so the
        // main volume is still 1 ten frames later.
        w.System.FadeOutMusic((Music)777);
        Assert.Contains("SoundSettings - Не найдена музыка типа 777!", w.World.Errors);
        w.Frames(10);
        Assert.Equal(1f, w.Music.Volume);
    }

    [Fact]
    public void Two_layers_start_together_on_a_source_added_once_and_reused()
    {
        using var w = new SoundWorld();
        // These values are set on the main source first so that the layer, added later, can be
        // seen to take them over.
        w.Music.Volume = 0.5f;
        w.Music.BypassReverbZones = true;
        w.Music.PlayOnActivation = true;
        w.Music.Loop = false;
        // The same track given twice is refused as a pair: no second source is added and
        // PlayingMusic stays None.
        w.System.PlayMusic(SoundWorld.A, SoundWorld.A, true, true);
        Assert.Single(SourcesOf(w));
        Assert.Equal(Music.None, w.System.PlayingMusic);

        w.System.PlayMusic(SoundWorld.A, SoundWorld.B, true, true);
        var sources = SourcesOf(w);
        Assert.Equal(2, sources.Count);
        var layer = sources[1];
        Assert.Same(w.MusicA, w.Music.Clip);
        Assert.Same(w.MusicB, layer.Clip);
        Assert.True(w.Music.IsPlaying && layer.IsPlaying);
        // Volume, reverb bypass and activation come from the main source. Loop was false there
        // before the call, so its true comes from the request.
        Assert.Equal((0.5f, true, true, true), (layer.Volume, layer.BypassReverbZones, layer.PlayOnActivation, layer.Loop));
        Assert.Same(w.Music.OutputAudioMixerGroup, layer.OutputAudioMixerGroup);
        w.Frames(20);
        Assert.Equal(w.Music.Time, layer.Time);

        w.System.PauseMusic();
        w.Frames(10);
        Assert.False(w.Music.IsPlaying);
        // Pausing reaches the main source only; the layer plays on.
        Assert.True(layer.IsPlaying);
        w.System.UnPauseMusic();
        Assert.True(w.Music.IsPlaying);

        w.System.PlayMusic(SoundWorld.B, SoundWorld.A, true, false);
        // Still two sources: the second pair swaps the clips on those already there.
        Assert.Equal(2, SourcesOf(w).Count);
        Assert.Same(w.MusicB, w.Music.Clip);
        Assert.Same(w.MusicA, layer.Clip);
    }

    [Fact]
    public void An_unknown_track_stops_the_main_source_starts_nothing_and_is_not_asked_again()
    {
        using var w = new SoundWorld();
        w.System.PlayMusic(SoundWorld.A, true);
        w.System.PlayMusic((Music)99, SoundWorld.B, true, false);
        Assert.False(w.Music.IsPlaying);
        Assert.Equal(["SoundSettings - Не найдена музыка типа 99!"], w.World.Errors);
        // The unknown track is remembered as the current request, so asking for it again is a
        // repeat and adds no second error line.
        w.System.PlayMusic((Music)99, true);
        Assert.Single(w.World.Errors);
    }

    [Fact]
    public void Music_switched_off_goes_on_inaudibly_and_back_on_restarts_from_the_top()
    {
        using var w = new SoundWorld();
        w.System.PlayMusic(SoundWorld.A, true);
        w.Frames(30);
        w.System.MusicOn = false;
        Assert.Equal(-80f, w.Decibels(SoundSystem.VOLUME_MUSIC));
        Assert.Equal(0, w.World.Prefs.GetInt(SoundSystem.MUSIC_ON_KEY, -1));
        w.Frames(30);
        Assert.True(w.Music.IsPlaying);
        Assert.Equal(0f, w.Capture.Last);
        // 0.5 s at 60 frames a second matches the 30 frames since the switch went off, not the 60
        // since the track began.
        Assert.Equal(0.5f, w.Music.Time, 2);

        w.System.MusicOn = true;
        Assert.Equal(0f, w.Music.Time);
        w.Frames(2);
        Assert.Equal(0.25f, w.Capture.Last, 4);
    }

    /// <summary>
    /// Neither a destroyed source nor null may throw or leave an error line.
    /// </summary>
    [Fact]
    public void Stopping_a_destroyed_source_is_nothing()
    {
        using var w = new SoundWorld();
        var extra = w.Music.SceneObject.AddComponent<AudioSource>();
        SceneObject.DestroyNow(extra);
        w.System.StopMusic(extra);
        w.System.StopMusic(null);
        Assert.Empty(w.World.Errors);
    }
}
