using System.Globalization;

namespace HostEngine.Storage;

/// <summary>Moves a file that could not be read out of the way, so a fresh one can be written without losing it.</summary>
public static class DamagedFile
{
    /// <summary>
    /// Renames <paramref name="path"/> to "path.damaged-STAMP" (with a number when that is taken)
    /// and returns the new path; <see cref="IOException"/> when the file cannot be moved.
    /// </summary>
    public static string KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 1; File.Exists(target); n++)
            target = $"{path}.damaged-{stamp}-{n}";
        try
        {
            File.Move(path, target);
        }
        finally
        {
            // Where the rename is refused (an immutable file) the move falls back to a copy that
            // it cannot finish: that copy would pile up, one more at every start.
            if (File.Exists(path) && File.Exists(target))
                File.Delete(target);
        }

        if (File.Exists(path))
            throw new IOException("the file cannot be moved.");
        return target;
    }

    /// <summary>
    /// Copies <paramref name="path"/> to "path.damaged-STAMP" as <see cref="KeepAside"/> names it,
    /// leaving the file itself in place, for a file of which only a part is damaged and the rest
    /// must stay in use; returns the copy's path, or throws <see cref="IOException"/>.
    /// </summary>
    public static string CopyAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 1; File.Exists(target); n++)
            target = $"{path}.damaged-{stamp}-{n}";
        File.Copy(path, target, overwrite: false);
        return target;
    }

    /// <summary>
    /// Keeps <paramref name="path"/> aside as <see cref="KeepAside"/> does and says what became of
    /// it, for the error line: "kept as …", or why it stays where it is, with
    /// <paramref name="movedAside"/> false, in which case the caller must not write over it.
    /// </summary>
    public static string SetAside(string path, out bool movedAside)
    {
        movedAside = true;
        try
        {
            return "kept as " + KeepAside(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            movedAside = false;
            return $"it cannot be moved aside ({ex.Message}) and is left as it is";
        }
    }
}
