using System.Runtime.InteropServices;

namespace HostEngine.Storage;

/// <summary>
/// Keeps a data folder to one running program. Two programs writing the same files through the
/// same temporary names lose each other's saves, so the folder is held for the whole run by an
/// advisory lock on a lock file in it; the system drops the lock when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>
    /// The lock file. It is left in the folder after the run: deleting it on the way out would let
    /// a program that opened it a moment before lock a file no one else can see any more.
    /// </summary>
    public const string FileName = "data.lock";

    private readonly FileStream _stream;

    private DataFolderLock(FileStream stream) => _stream = stream;

    /// <summary>
    /// Takes <paramref name="folder"/> for this process. Null when it cannot: with
    /// <paramref name="inUse"/> true when another program holds it, otherwise with
    /// <paramref name="failure"/> saying why the lock file cannot be used.
    /// </summary>
    public static DataFolderLock? TryTake(DataFolder folder, out bool inUse, out string? failure)
    {
        inUse = false;
        failure = null;
        var path = folder.Combine(FileName);
        FileStream stream;
        try
        {
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException ex) when (IsHeldElsewhere(ex.HResult))
        {
            inUse = true;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failure = ex.Message;
            return null;
        }

        // The runtime takes the lock for FileShare.None on Unix too, unless an environment
        // variable switches that off; taken again by hand it holds either way.
        if (!OperatingSystem.IsWindows())
        {
            if (Native.flock(stream.SafeFileHandle.DangerousGetHandle().ToInt32(), LockExclusive | LockNonBlocking) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                stream.Dispose();
                if (IsHeldElsewhere(errno))
                {
                    inUse = true;
                    return null;
                }

                failure = $"the lock file {path} cannot be locked (error {errno}).";
                return null;
            }
        }

        return new DataFolderLock(stream);
    }

    /// <summary>Gives the folder up; closing the file drops the lock.</summary>
    public void Dispose() => _stream.Dispose();

    private const int SharingViolation = 32;
    private const int LockViolation = 33;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    // The runtime reports a lock held elsewhere as a sharing violation on Windows and with the
    // raw EWOULDBLOCK on Unix.
    private static bool IsHeldElsewhere(int code) =>
        OperatingSystem.IsWindows()
            ? (code & 0xFFFF) is SharingViolation or LockViolation
            : code == (OperatingSystem.IsMacOS() ? 35 : 11);

    private static class Native
    {
        [DllImport("libc", SetLastError = true)]
        public static extern int flock(int fd, int operation);
    }
}
