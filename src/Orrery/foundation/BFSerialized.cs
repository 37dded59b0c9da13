using System.Globalization;
using System.Runtime.Serialization;
using HostEngine.Serialization;
using HostEngine.Storage;

namespace Orrery.Miscellaneous;

/// <summary>
/// A data class that saves itself to a binary file in the data folder and loads itself back.
/// A missing, damaged or foreign file gives a fresh default object and leaves the file alone;
/// the next save writes over it.
/// </summary>
[Serializable]
public abstract class BFSerialized<T>
    where T : BFSerialized<T>, new()
{
    private const string ReadError = "An error occurred while reading the {0} file. The file may have been modified. The default values are used.";

    /// <summary>
    /// Writes this object from the start of its file without cutting the file short: a save
    /// shorter than the last leaves the old tail behind it, which reading ignores.
    /// </summary>
    public void SaveToFile()
    {
        var self = this as T ?? throw new InvalidOperationException($"{GetType().FullName} is saved as a {SaveFiles.TypeNameOf(typeof(T))} but is not one.");
        var (folder, file) = SaveFiles.Locate(typeof(T), SaveFiles.BinaryFormat);

        // The record is made before the file is touched: an object that cannot be written must
        // not leave a new, empty save behind it.
        var record = BinaryObjectSerializer.Serialize(self);

        // Loading refuses a file this large; writing it would lose the save at the next load.
        if (record.Length > SaveFiles.MaxSaveBytes)
            throw new SerializationException($"{SaveFiles.TypeNameOf(typeof(T))} takes {record.Length} bytes saved, more than the {SaveFiles.MaxSaveBytes} a save may hold.");
        using var stream = folder.OpenOrCreate(file);
        stream.Write(record);
        stream.Flush();
    }

    /// <summary>The full path of this class's save file in the engine's data folder.</summary>
    public static string FilePath => SaveFiles.PathOf(typeof(T), SaveFiles.BinaryFormat);

    public static T LoadOrCreate()
    {
        var (folder, file) = SaveFiles.Locate(typeof(T), SaveFiles.BinaryFormat);
        if (!folder.Exists(file))
            return new T();
        try
        {
            // A FIFO or a device standing in for the file would block or never end the read.
            if (PlainFile.Refusal(folder.Combine(file), SaveFiles.MaxSaveBytes) is { } refusal)
                throw new IOException(refusal);
            using var stream = folder.OpenRead(file);
            return BinaryObjectSerializer.Deserialize<T>(stream);
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            OrreryHost.Log.Error(string.Format(CultureInfo.InvariantCulture, ReadError, SaveFiles.TypeNameOf(typeof(T))));
            return new T();
        }
    }
}
