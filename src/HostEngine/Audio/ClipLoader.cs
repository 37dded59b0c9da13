using HostEngine.Content;

namespace HostEngine.Audio;

/// <summary>Reads the sound files that content fields of type <see cref="AudioClip"/> name.</summary>
internal sealed class ClipLoader : IAssetLoader
{
    public Type AssetType => typeof(AudioClip);

    public string Kind => "sound";

    public string Fallout => "it plays nothing";

    // A minute of CD-quality stereo; the game's own sounds are a small fraction of it.
    public long MaxBytes => 16 * 1024 * 1024;

    public object Read(string file) => WavFile.Read(file);
}
