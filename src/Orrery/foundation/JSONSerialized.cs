using HostEngine.Serialization;
using HostEngine.Storage;

namespace Orrery.Miscellaneous;

/// <summary>
/// A data class that saves its public fields as indented JSON in the data folder and loads
/// itself back. Unlike the binary save, a file that cannot be read or parsed (an empty one too)
/// is the caller's to handle: the error goes on unchanged.
/// </summary>
[Serializable]
public abstract class JSONSerialized<T>
    where T : JSONSerialized<T>, new()
{
    /// <summary>
    /// Replaces the file's whole content. The new text goes to a temporary file that is then
    /// renamed over the old one, so a write cut off half way leaves the previous save intact.
    /// </summary>
    public void SaveToJSON()
    {
        var (folder, file) = SaveFiles.Locate(typeof(T), SaveFiles.JsonFormat);
        AtomicFile.WriteAllText(folder.Combine(file), ToJSON());
    }

    /// <summary>The text <see cref="SaveToJSON"/> writes, for a caller that writes it another way.</summary>
    public string ToJSON()
    {
        var self = this as T ?? throw new InvalidOperationException($"{GetType().FullName} is saved as a {SaveFiles.TypeNameOf(typeof(T))} but is not one.");
        return JsonObjectSerializer.ToJson(self);
    }

    /// <summary>An object read from text in the form of its save file; <see cref="System.Text.Json.JsonException"/> when it is not.</summary>
    public static T FromJSON(string text) => JsonObjectSerializer.FromJson<T>(text);

    /// <summary>The full path of this class's save file in the engine's data folder.</summary>
    public static string FilePath => SaveFiles.PathOf(typeof(T), SaveFiles.JsonFormat);

    /// <summary>
    /// The stored object, or a new one when there is no file. Text that does not parse as the
    /// class raises <see cref="System.Text.Json.JsonException"/>; a file that is not a plain file
    /// of a bounded size (a FIFO, a device) raises <see cref="IOException"/>.
    /// </summary>
    public static T LoadOrCreate()
    {
        var (folder, file) = SaveFiles.Locate(typeof(T), SaveFiles.JsonFormat);
        if (!folder.Exists(file))
            return new T();
        return FromJSON(PlainFile.ReadAllText(folder.Combine(file), SaveFiles.MaxSaveBytes));
    }
}
