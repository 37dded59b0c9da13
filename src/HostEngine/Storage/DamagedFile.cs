using System.Globalization;

namespace HostEngine.Storage;

/// <summary>Moves a file that could not be read out of the way, so a fresh one can be written without losing it.</summary>
public static class DamagedFile
{
    /// <summary>Renames <paramref name="path"/> to "path.damaged-STAMP" (with a number when that is taken) and returns the new path.</summary>
    public static string KeepAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var target = $"{path}.damaged-{stamp}";
        for (var n = 1; File.Exists(target); n++)
            target = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, target);
        return target;
    }
}
