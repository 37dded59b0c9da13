using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace HostEngine.Storage;

/// <summary>
/// Keeps a data folder to one running program. Two programs writing the same files through the
/// same temporary names lose each other's saves, so the folder is held for the whole run by an
/// advisory lock on a lock file in it; the system drops the lock when the process ends, however it ends.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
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
            if (OperatingSystem.IsLinux())
            {
                // Opened without following a link: one planted where the lock file goes would
                // otherwise make the game create its target, anywhere on the machine.
                var fd = Native.open(path, ReadWrite | Create | CloseOnExec | NoFollow, 0x1A4);
                if (fd < 0)
                {
                    var errno = Marshal.GetLastPInvokeError();
                    failure = errno == LinkLoop
                        ? $"the lock file {path} is a link, which is not followed"
                        : $"the lock file {path} cannot be opened ({Marshal.GetPInvokeErrorMessage(errno)})";
                    return null;
                }

                stream = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.ReadWrite);
            }
            else
            {
                if (IsLink(folder))
                {
                    failure = $"the lock file {path} is a link, which is not followed";
                    return null;
                }

                stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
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

    /// <summary>True when the lock file of <paramref name="folder"/> is a symbolic link (dangling or not), which is never followed.</summary>
    public static bool IsLink(DataFolder folder)
    {
        try
        {
            return new FileInfo(folder.Combine(FileName)).LinkTarget is not null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Gives the folder up; closing the file drops the lock.</summary>
    public void Dispose() => _stream.Dispose();

    private const int SharingViolation = 32;
    private const int LockViolation = 33;
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;

    // open(2) on Linux; O_NOFOLLOW has another value on the ARM ports than on x86.
    private const int ReadWrite = 2;
    private const int Create = 0x40;
    private const int CloseOnExec = 0x80000;
    private const int LinkLoop = 40;
    private static readonly int NoFollow = RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;

    // The runtime reports a lock held elsewhere as a sharing violation on Windows and with the
    // raw EWOULDBLOCK on Unix.
    private static bool IsHeldElsewhere(int code) =>
        OperatingSystem.IsWindows()
            ? (code & 0xFFFF) is SharingViolation or LockViolation
            : code == (OperatingSystem.IsMacOS() ? 35 : 11);

    private static partial class Native
    {
        [LibraryImport("libc", SetLastError = true)]
        public static partial int flock(int fd, int operation);

        [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
        public static partial int open(string path, int flags, int mode);
    }
}
