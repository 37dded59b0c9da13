using System.Runtime.InteropServices;
using System.Text;

namespace HostEngine.Storage;

/// <summary>
/// Reads a whole file only when it is a plain file of a bounded size: a FIFO would block the
/// read for good, a device such as /dev/zero would never end, and either can stand where a
/// content file or the preference store is expected on a damaged or hostile machine.
/// </summary>
public static partial class PlainFile
{
    /// <summary>Why <paramref name="path"/> is not a plain file no larger than <paramref name="maxBytes"/>, or null when it is.</summary>
    public static string? Refusal(string path, long maxBytes)
    {
        if (Kind(path) is { } kind && kind != "a plain file")
            return $"it is {kind}, not a plain file.";
        long length;
        try
        {
            length = new FileInfo(path).Length;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return ex.Message;
        }

        return length > maxBytes ? $"it is {length} bytes, more than the {maxBytes} read at most." : null;
    }

    /// <summary>The text of a plain file; <see cref="IOException"/> naming the refusal otherwise.</summary>
    public static string ReadAllText(string path, long maxBytes)
    {
        if (Refusal(path, maxBytes) is { } refusal)
            throw new IOException(refusal);
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

        // The file may grow between the check and the read: read one byte past the cap to see it.
        var buffer = new byte[Math.Min(stream.Length, maxBytes) + 1];
        var read = 0;
        int n;
        while (read < buffer.Length && (n = stream.Read(buffer, read, buffer.Length - read)) > 0)
            read += n;
        if (read > maxBytes)
            throw new IOException($"it is more than the {maxBytes} bytes read at most.");
        return new UTF8Encoding(false).GetString(buffer, 0, read).TrimStart('\uFEFF');
    }

    /// <summary>The path with every link resolved, or null when that cannot be told.</summary>
    public static string? RealPath(string path)
    {
        if (OperatingSystem.IsLinux() || OperatingSystem.IsMacOS())
        {
            var p = Native.realpath(path, IntPtr.Zero);
            if (p == IntPtr.Zero)
                return null;
            try
            {
                return Marshal.PtrToStringUTF8(p);
            }
            finally
            {
                Native.free(p);
            }
        }

        return Path.GetFullPath(path);
    }

    /// <summary>
    /// True when <paramref name="path"/>, with every link resolved, lies outside
    /// <paramref name="folder"/> (itself resolved). A path whose real place cannot be told is not
    /// refused here; opening it will say what is wrong.
    /// </summary>
    public static bool LeadsOutside(string path, string folder)
    {
        if (RealPath(path) is not { } real || RealPath(folder) is not { } realFolder)
            return false;
        return !real.StartsWith(realFolder.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>What the final target of <paramref name="path"/> is: "a plain file", "a FIFO", "a device", ...; null when unknown.</summary>
    private static string? Kind(string path)
    {
        if (!OperatingSystem.IsLinux())
            return File.GetAttributes(path).HasFlag(FileAttributes.Device) ? "a device" : null;
        var buffer = new byte[256];
        if (Native.statx(AtFdCwd, path, 0, StatxType, buffer) != 0)
            return null;
        var mode = BitConverter.ToUInt16(buffer, StatxModeOffset) & 0xF000;
        return mode switch
        {
            0x8000 => "a plain file",
            0x1000 => "a FIFO",
            0x2000 or 0x6000 => "a device",
            0x4000 => "a folder",
            0xC000 => "a socket",
            _ => "not a plain file",
        };
    }

    private const int AtFdCwd = -100;
    private const uint StatxType = 1;

    // struct statx keeps the same layout on every Linux architecture; stx_mode is at byte 28.
    private const int StatxModeOffset = 28;

    private static partial class Native
    {
        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int statx(int dirfd, string path, int flags, uint mask, [In, Out] byte[] buffer);

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial IntPtr realpath(string path, IntPtr resolved);

        [LibraryImport("libc")]
        public static partial void free(IntPtr p);
    }
}
