using HostEngine.Storage;
using Raylib_cs;

namespace HostEngine.Window;

/// <summary>
/// Writes a grabbed frame as a PNG file. raylib's own export reports success when the device
/// fills up halfway through the file, so the picture is encoded in memory and written here,
/// where a short write is an error the caller hears of; a file left half written is removed.
/// </summary>
internal static unsafe class ScreenshotFile
{
    public static bool TryWrite(Image image, string path, out string? error)
    {
        error = null;
        byte[] png;
        int size = 0;
        var type = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
        var encoded = Raylib.ExportImageToMemory(image, type, &size);
        if (encoded is null || size <= 0)
        {
            error = $"The screenshot could not be written to '{path}': the frame could not be encoded as PNG.";
            return false;
        }

        try
        {
            png = new ReadOnlySpan<byte>(encoded, size).ToArray();
        }
        finally
        {
            Raylib.MemFree(encoded);
        }

        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
            file.Write(png);
            file.Flush(flushToDisk: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error = $"The screenshot could not be written to '{path}': {ex.Message}";
            RemovePartial(path);
            return false;
        }
    }

    // A plain file cut short goes; a device or a link that the path names stays.
    private static void RemovePartial(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.Exists && info.LinkTarget is null && PlainFile.Refusal(path, long.MaxValue) is null)
                info.Delete();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
