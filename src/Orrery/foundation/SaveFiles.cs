using System.Globalization;
using HostEngine.Serialization;
using HostEngine.Storage;

namespace Orrery.Miscellaneous;

/// <summary>Where a class's save file lives: the data folder, then the class's full type name and the extension.</summary>
internal static class SaveFiles
{
    public const string BinaryFormat = "{0}.gd";
    public const string JsonFormat = "{0}.json";

    /// <summary>Saves above this are not read: a file that large is not one this toolkit wrote for a game.</summary>
    public const long MaxSaveBytes = 64L * 1024 * 1024;

    public static string TypeNameOf(Type type) => BinaryObjectSerializer.TypeNameOf(type);

    /// <summary>
    /// The data folder and the file's name in it. A type name that a file name cannot hold (a
    /// generic class, say) is made safe, so the file stays one file inside the folder.
    /// </summary>
    public static (DataFolder Folder, string FileName) Locate(Type type, string format)
    {
        var folder = OrreryHost.Engine.Data
            ?? throw new InvalidOperationException($"The engine has no data folder: {TypeNameOf(type)} has nowhere to be saved.");
        return (folder, string.Format(CultureInfo.InvariantCulture, format, SafeFileName.From(TypeNameOf(type))));
    }

    public static string PathOf(Type type, string format)
    {
        var (folder, file) = Locate(type, format);
        return folder.Combine(file);
    }
}
