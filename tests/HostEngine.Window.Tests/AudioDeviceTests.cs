using HostEngine.Audio;
using HostEngine.Core;
using HostEngine.Logging;
using HostEngine.Window;

namespace HostEngine.Window.Tests;

/// <summary>
/// The sound card as this machine has it: with none, one info line and the mix stays on the
/// frame's clock; with one (or a null ALSA device), the device pulls the mix until it is closed.
/// </summary>
public sealed class AudioDeviceTests
{
    [Fact]
    public void A_device_pulls_the_mix_while_open_and_no_device_is_one_info_line()
    {
        var lines = new List<string>();
        var log = new Log { Console = null };
        log.Written += (level, text) => lines.Add(Log.Prefix(level) + text);
        using var engine = new Engine(new EngineOptions { Log = log });
        var source = new SceneObject(engine, "s").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("tone", Enumerable.Repeat(0.5f, 44100).ToArray(), 44100);
        source.Play();

        using (var device = AudioDevice.TryOpen(engine.Audio, log))
        {
            if (device is null)
            {
                Assert.Equal("[Info] Sound goes to no device: none could be opened; the game plays on silently.", Assert.Single(lines));
                Assert.False(engine.Audio.DevicePulls);
                engine.Step(0.1f);
                Assert.Equal(4410, engine.Audio.RenderedSamples);
                return;
            }

            Assert.Empty(lines);
            Assert.True(engine.Audio.DevicePulls);
            engine.Step(0.1f);
            var before = engine.Audio.RenderedSamples;
            for (var i = 0; i < 20; i++)
            {
                device.Pump();
                Thread.Sleep(10);
            }

            Assert.True(engine.Audio.RenderedSamples > before, "the device took blocks of the mix");
            Assert.True(engine.Audio.RenderedSamples < 44100, "the mix ran ahead of real time");
        }

        Assert.False(engine.Audio.DevicePulls);
    }
}
