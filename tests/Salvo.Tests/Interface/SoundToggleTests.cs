/*
 * Checks the sound and music switches at each level they act on: the button's text, SoundSystem's
 * state, the mixer's volume and the stored preferences. A first game flips the switches and is
 * disposed. A second game then opens the same preferences file and must start with the choices the
 * first one left.
 */
using HostEngine.Audio;
using HostEngine.Storage;
using HostEngine.Ui;
using Orrery.Systems.Sound;

public class SoundToggleTests
{
    /// <summary>
    /// A parameter the mixer doesn't know gives NaN, which equals no expected volume, so a wrong
    /// name fails the assertion instead of passing as 0.
    /// </summary>
    private static float Decibels(AudioSource source, string name) =>
        source.OutputAudioMixerGroup!.AudioMixer!.GetFloat(name, out var db) ? db : float.NaN;

    [Fact]
    public void The_switches_show_and_flip_sound_and_music_and_the_choice_holds_in_the_next_run()
    {
        // The directory outlives both games, since the second must find the first one's file, and
        // is deleted even if an assertion fails.
        var dir = Directory.CreateTempSubdirectory("salvo-toggle-").FullName;
        try
        {
            var path = Path.Combine(dir, "prefs.json");
            using (var game = new RealGame(new PreferenceStore(path)))
            {
                game.Step(2);
                var sound = game.Component<UiButton>("SoundToggle");
                var music = game.Component<UiButton>("MusicToggle");
                Assert.Equal(("Sound on", "Music on"), (sound.Text, music.Text));
                var fx = SoundSystem.Instance!.FXSource!;
                // Two clicks put music back on, so only the click sound is left as their effect.
                music.Click();
                music.Click();
                Assert.True(fx.IsPlaying, "a switch clicks while sound is on");
                // Ten frames let that click finish. Otherwise the later check that the source is
                // quiet could be hearing this one.
                game.Step(10);
                Assert.False(fx.IsPlaying);

                game.Input.Tap(sound.ScreenRect.Center);
                game.Step(2);
                var system = SoundSystem.Instance!;
                Assert.False(system.SoundOn);
                Assert.Equal("Sound off", sound.Text);
                // Off is -80 decibels, practically silent, and on is 0, the unchanged volume.
                Assert.Equal(-80f, Decibels(system.FXSource!, SoundSystem.VOLUME_FX));
                Assert.True(PlayerInstance.Instance!.ReadyToLounch, "a press on a switch is not a launch");
                Assert.False(fx.IsPlaying, "the switch that turns sound off stays quiet");

                music.Click();
                Assert.False(system.MusicOn);
                Assert.Equal("Music off", music.Text);
                Assert.Equal(-80f, Decibels(system.musicSource!, SoundSystem.VOLUME_MUSIC));
                music.Click();
                Assert.True(system.MusicOn);
                Assert.Equal(0f, Decibels(system.musicSource!, SoundSystem.VOLUME_MUSIC));
                Assert.Empty(game.Errors);
            }

            using (var next = new RealGame(new PreferenceStore(path)))
            {
                next.Step(2);
                // Sound was switched once and stays off, while music was switched four times and
                // is on again. The differing results show that the two are stored separately.
                Assert.False(SoundSystem.Instance!.SoundOn);
                Assert.True(SoundSystem.Instance.MusicOn);
                Assert.Equal("Sound off", next.Component<UiButton>("SoundToggle").Text);
                Assert.Equal("Music on", next.Component<UiButton>("MusicToggle").Text);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
