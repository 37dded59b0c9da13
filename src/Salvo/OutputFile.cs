using HostEngine.Storage;

namespace Salvo;

/// <summary>The files a run writes besides its data folder (the log, the recordings, the screenshot).</summary>
internal static class OutputFile
{
    /// <summary>
    /// Removes a file this run wrote but could not finish, so that nothing takes it for a whole one;
    /// only a plain file: a device or a pipe the output was sent to is left alone. True when removed.
    /// </summary>
    public static bool RemoveCut(string path)
    {
        try
        {
            if (!File.Exists(path) || PlainFile.Refusal(path, long.MaxValue) is not null)
                return false;
            File.Delete(path);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// The place <paramref name="path"/> stands for, with every link followed: the file's own for a
    /// file that exists, else its folder's with the name added. Two paths naming one file give one place.
    /// </summary>
    public static string Place(string path) => Place(path, 40);

    private static string Place(string path, int links)
    {
        var full = Path.GetFullPath(path);
        if ((File.Exists(full) || Directory.Exists(full)) && PlainFile.RealPath(full) is { } real)
            return real;

        // A link whose target does not exist yet (which File.Exists counts as a file) is written
        // through: it names its target.
        if (links > 0 && new FileInfo(full).LinkTarget is { } target)
            return Place(Path.IsPathRooted(target) ? target : Path.Combine(Path.GetDirectoryName(full)!, target), links - 1);
        var folder = Path.GetDirectoryName(full);
        if (folder is null)
            return full;
        return Path.Combine(Directory.Exists(folder) ? PlainFile.RealPath(folder) ?? folder : folder, Path.GetFileName(full));
    }

    /// <summary>
    /// Why the files named on the command line cannot all be used, or null: two outputs naming one
    /// file would write into each other, and an output naming an input would write over what is read.
    /// Options not given are null.
    /// </summary>
    public static string? Clash(IReadOnlyList<(string Option, string? Path)> outputs, IReadOnlyList<(string Option, string? Path)> inputs)
    {
        var places = new List<(string Option, string Path, string Place)>();
        foreach (var (option, path) in outputs)
        {
            if (path is null || PlaceOf(path) is not { } place)
                continue;
            foreach (var (other, otherPath, otherPlace) in places)
            {
                if (otherPlace == place)
                    return $"{other} and {option} name one file ('{otherPath}', '{path}'); each output needs a file of its own";
            }

            foreach (var (input, inputPath) in inputs)
            {
                if (inputPath is not null && PlaceOf(inputPath) == place)
                    return $"{option} names the file {input} reads ('{path}'); an output must not write over an input";
            }

            places.Add((option, path, place));
        }

        return null;
    }

    // A path the system cannot take at all is left for opening it to say what is wrong.
    private static string? PlaceOf(string path)
    {
        try
        {
            return Place(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
