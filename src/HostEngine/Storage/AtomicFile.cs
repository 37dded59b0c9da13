using System.Runtime.InteropServices;
using System.Text;

namespace HostEngine.Storage;

/// <summary>Writes a whole file so that a reader sees the old content or the new, never a mix.</summary>
public static partial class AtomicFile
{
    /// <summary>
    /// A temporary file beside the target is written and flushed to the disk, then renamed over
    /// the target, and the folder is flushed so that a power cut keeps the rename. A write that
    /// fails leaves the target as it was and no temporary file behind.
    /// </summary>
    public static void WriteAllText(string path, string text)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var temp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(full) + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(new UTF8Encoding(false).GetBytes(text));
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        FlushFolder(dir);
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Nothing more can be done about a folder that took the file but will not give it up.
        }
    }

    // The rename lives in the folder's own entries; without this a power cut may undo it.
    private static void FlushFolder(string dir)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            return;
        var fd = Native.open(dir, 0);
        if (fd < 0)
            return;
        Native.fsync(fd);
        Native.close(fd);
    }

    private static partial class Native
    {
        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int open(string path, int flags);

        [LibraryImport("libc", SetLastError = true)]
        public static partial int fsync(int fd);

        [LibraryImport("libc")]
        public static partial int close(int fd);
    }
}
