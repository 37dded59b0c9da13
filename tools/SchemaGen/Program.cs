/*
 * Reads the arguments, settles on a content folder and has Run compare freshly made schemas and
 * stamps with what is on disk. Writing and checking take the same path through Run and differ in
 * its write flag, so both report the same files. Main returns 0 when the work is done or nothing
 * is stale, 1 when a check finds stale files or reading or writing fails, and 2 for a bad argument
 * or a missing folder.
 */
using HostEngine.Content;
using Salvo;

namespace SchemaGen;

/// <summary>
/// Remakes the content schemas from the component and settings classes and stamps every content
/// file with its "$schema". With --check it changes nothing and fails when either is out of date.
/// </summary>
public static class Program
{
    private const string Usage = "usage: SchemaGen [--content DIR] [--check]   (default DIR: src/Salvo/content of this checkout)";

    public static int Main(string[] args)
    {
        string? content = null;
        var check = false;
        for (var i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // As the last argument "--content" has no value, so the guard sends it on to the
                // unknown argument case.
                case "--content" when i + 1 < args.Length:
                    content = args[++i];
                    break;
                case "--check":
                    check = true;
                    break;
                case "--help" or "-h":
                    Console.WriteLine(Usage);
                    return 0;
                default:
                    Console.Error.WriteLine($"SchemaGen: unknown argument '{args[i]}'; {Usage}");
                    return 2;
            }
        }

        content ??= DefaultContent();
        if (content is null || !Directory.Exists(content))
        {
            Console.Error.WriteLine($"SchemaGen: no content folder at '{content ?? "src/Salvo/content"}'; {Usage}");
            return 2;
        }

        try
        {
            var stale = Run(Path.GetFullPath(content), write: !check);
            foreach (var file in stale)
                Console.WriteLine((check ? "out of date: " : "wrote ") + Path.GetRelativePath(Environment.CurrentDirectory, file));
            if (check && stale.Count > 0)
            {
                Console.Error.WriteLine("SchemaGen: the content schemas or stamps are out of date; run tools/make-schema.sh");
                return 1;
            }

            return 0;
        }
        catch (Exception ex) when (ex is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("SchemaGen: " + ex.Message);
            return 1;
        }
    }

    /// <summary>Brings the schema folder and the stamps up to date; returns the files that were (or would be) written.</summary>
    public static List<string> Run(string content, bool write)
    {
        var folder = Path.Combine(content, ContentStore.SchemaFolder);
        var files = ContentSchema.ForGame();
        var changed = new List<string>();
        // A check leaves the folder alone; if it is missing, each schema below counts as out of
        // date.
        if (write)
            Directory.CreateDirectory(folder);
        foreach (var (name, text) in files)
        {
            var path = Path.Combine(folder, name);
            // Compares the exact text, line ends included, so a file converted to other line ends
            // is rewritten.
            if (File.Exists(path) && File.ReadAllText(path) == text)
                continue;
            if (write)
                File.WriteAllText(path, text);
            changed.Add(path);
        }

        // A schema of a kind no longer made would mislead whoever still points at it.
        if (Directory.Exists(folder))
        {
            // The file list is complete before the loop starts, so deleting inside it is harmless
            // to the walk.
            foreach (var path in Directory.GetFiles(folder, "*.schema.json"))
            {
                if (files.ContainsKey(Path.GetFileName(path)))
                    continue;
                if (write)
                    File.Delete(path);
                changed.Add(path);
            }
        }

        // Stamped files join the same list, so a stale stamp fails a check just as a stale schema
        // does.
        changed.AddRange(SchemaStamp.StampAll(content, write));
        return changed;
    }

    private static string? DefaultContent()
    {
        // Climbs from the current directory to the first folder holding the solution file. The
        // result may not exist, or be null outside a checkout; Main tests for both.
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Salvo.sln")))
                return Path.Combine(dir.FullName, "src", "Salvo", "content");
        }

        return null;
    }
}
