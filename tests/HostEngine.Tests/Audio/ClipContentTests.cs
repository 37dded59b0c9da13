/*
 * Loads a settings asset that refers to sound files and a mixer, and checks what ends up in its
 * fields and in the log. The single test first writes good, damaged and out-of-reach files to a
 * temporary content folder, then makes one LoadSettings call and examines its outcome.
 */
using HostEngine.Content;
using HostEngine.Audio;

namespace HostEngine.Tests.Audio;

/// <summary>
/// The JSON below names this class in "type" and its fields by name, so a rename here has to be
/// made there too.
/// </summary>
public sealed class ClipSettings : SettingsAsset
{
    public AudioClip? First;
    public AudioClip?[] Clips = [];
    public AudioMixer? Mixer;
}

public class ClipContentTests
{
    /// <summary>
    /// The order of Clips matters: the test expects the error lines in the same order as the five
    /// bad entries.
    /// </summary>
    private const string Settings = """
        {
          "type": "ClipSettings",
          "fields": {
            "First": "sounds/good.wav",
            "Clips": ["sounds/good.wav", "sounds/missing.wav", "sounds/cut.wav", "sounds/adpcm.wav", "../outside.wav", "sounds/link.wav"],
            "Mixer": "Settings/Mixer"
          }
        }
        """;

    private const string Mixer = """
        { "type": "AudioMixer", "fields": { "Groups": [ { "Name": "Master" }, { "Name": "FX", "Parent": "Master", "ExposedVolume": "VolumeFX" } ] } }
        """;

    [Fact]
    public void Sound_files_load_once_and_bad_ones_are_error_lines_that_play_nothing()
    {
        using var content = new ContentFixture(("Settings/ClipSettings.json", Settings), ("Settings/Mixer.json", Mixer));
        var sounds = Path.Combine(content.Root, "sounds");
        Directory.CreateDirectory(sounds);
        // Four data bytes are two 16-bit samples, hence the SampleCount of 2 below.
        File.WriteAllBytes(Path.Combine(sounds, "good.wav"), WavFileTests.Wav(1, 1, 22050, 16, [0, 0x40, 0, 0x40]));
        // Cuts three of the four data bytes while the header still declares four.
        File.WriteAllBytes(Path.Combine(sounds, "cut.wav"), WavFileTests.Wav(1, 1, 22050, 16, [0, 0x40, 0, 0x40])[..^3]);
        File.WriteAllBytes(Path.Combine(sounds, "adpcm.wav"), WavFileTests.Wav(2, 1, 22050, 4, [0, 0]));

        // This file exists and is valid, so the two refusals below can only come from where it
        // lies.
        File.WriteAllBytes(Path.Combine(content.Dir, "outside.wav"), WavFileTests.Wav(1, 1, 22050, 16, [0, 0x40]));
        File.CreateSymbolicLink(Path.Combine(sounds, "link.wav"), Path.Combine(content.Dir, "outside.wav"));

        var settings = (ClipSettings)content.Engine.Content.LoadSettings("Settings/ClipSettings")!;

        Assert.NotNull(settings.First);
        Assert.Equal(2, settings.First!.SampleCount);
        // Two fields with the same path share one clip object.
        Assert.Same(settings.First, settings.Clips[0]);
        // Bad entries leave null in their slots; the array keeps its length.
        Assert.All(settings.Clips[1..], Assert.Null);
        var errors = content.Test.Errors.ToList();
        Assert.Equal(5, errors.Count);
        Assert.Contains("content/sounds/missing.wav' does not exist", errors[0], StringComparison.Ordinal);
        Assert.Contains("content/sounds/cut.wav' cannot be used: truncated", errors[1], StringComparison.Ordinal);
        Assert.Contains("content/sounds/adpcm.wav' cannot be used: unsupported format", errors[2], StringComparison.Ordinal);
        Assert.Contains("'../outside.wav' is refused", errors[3], StringComparison.Ordinal);
        Assert.Contains("content/sounds/link.wav' is a link that leads outside the content folder", errors[4], StringComparison.Ordinal);
        Assert.All(errors, e => Assert.Contains("ClipSettings.json", e, StringComparison.Ordinal));

        Assert.True(settings.Mixer!.SetFloat("VolumeFX", -10f));
        Assert.Equal("Master", settings.Mixer.FindGroup("FX")!.Parent);
    }
}
