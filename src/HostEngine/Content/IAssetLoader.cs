namespace HostEngine.Content;

/// <summary>
/// Reads one kind of media file (a sound, a font, a picture) that content fields may name by
/// path. The room that owns the kind registers its loader with the content store; the store
/// keeps the checks every such file gets (it lies in the content folder, exists, is no link
/// out and no larger than <see cref="MaxBytes"/>) and reads each path once.
/// </summary>
public interface IAssetLoader
{
    /// <summary>The field type a path in the content stands for.</summary>
    Type AssetType { get; }

    /// <summary>What the file is called in error lines: "sound".</summary>
    string Kind { get; }

    /// <summary>What a field whose file cannot be used does instead, for the error line: "it plays nothing".</summary>
    string Fallout { get; }

    long MaxBytes { get; }

    /// <summary>The asset in <paramref name="file"/>; a damaged file is an <see cref="InvalidDataException"/>.</summary>
    object Read(string file);
}
