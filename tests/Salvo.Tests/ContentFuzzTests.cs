/*
 * Damages one shipped content file per case, runs the game on that damaged copy in a child process
 * and judges the run by its exit code and output. Two tests share this path: one changes JSON
 * through Mutate, the other sounds, fonts and pictures through MutateMedia. Both draw their cases
 * up front on one thread from a seeded Random, then run them in parallel through CopyFolder and
 * RunGame, in numbered folders under one temporary root. Bad runs are gathered in a concurrent bag
 * and asserted on once that root is deleted.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

/// <summary>
/// Seeded mutations of the shipped content files, each run as the real game in a process of its
/// own (the engine and the one-instance slots are process-wide, so runs side by side need
/// processes), on its own copy of the content and its own data folder. Every run must end clean
/// (exit code 0, nothing unhandled) or with exactly one content error line and exit code 1:
/// never a crash, a stack dump or a hang.
/// </summary>
[Collection(nameof(ContentFuzzTests))]
public sealed partial class ContentFuzzTests
{
    /// <summary>
    /// Fixes the case list: the same seed over the same content gives the same files and damage.
    /// Adding, removing or reordering a draw from the Random shifts the cases that follow it.
    /// </summary>
    private const int Seed = 20261223;
    /// <summary>
    /// Over ten kinds this gives 30 cases apiece; a count that is no multiple of ten would favour
    /// the kinds declared first.
    /// </summary>
    private const int Cases = 300;
    /// <summary>
    /// Limits one game process, not the whole test. A run that reaches it is killed and reported
    /// with exit code -1, which neither verdict accepts.
    /// </summary>
    private static readonly TimeSpan CaseTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Written into the file as raw JSON text, so a value may lie outside what the reading type can
    /// hold: 1e39 is past float's maximum of about 3.4e38, 2147483648 is one past int's, and 1e400
    /// is past double's.
    /// </summary>
    private static readonly string[] NumberEdges =
        ["1e39", "-1e39", "3.4e38", "-3.4e38", "1e-45", "0", "-0", "-1", "1e400", "2147483648", "-2147483649", "9e18", "0.5", "1e6", "123456789012345678901234567890"];

    private static readonly string[] TypeNames =
        ["System.IO.File", "System.Diagnostics.Process", "System.String", "NoSuchType", "HostEngine.Engine", "HostEngine.Core.Component",
         "Orrery.Miscellaneous.Singleton`1", "Enemy", "LevelsList", "Rigidbody", "ScenesSettings", ""];

    /// <summary>
    /// Put between JSON quotes with no further escaping, so the escapes must already be JSON's: the
    /// doubled backslash here leaves a single one in the file, and a JSON parser then reads the
    /// u0000 escape as a NUL character.
    /// </summary>
    private static readonly string[] Paths =
        ["../../../../etc/passwd", "/etc/passwd", "templates/../../secret", "templates/Roc\\u0000ket", "templates/Rocket\\u0007", "C:\\\\Windows\\\\x",
         "", " ", "templates/Nope", "Settings/Nope", "scenes/Game", "templates", "templates/enemies", "..", "templates/levels/Level1/../../../x"];

    private static readonly string[] SceneNames = ["Nope", "../Settings/LevelsList", "Ga\\u0000me", "", "Game/..", "Loading"];

    /// <summary>
    /// Members must keep their default values 0, 1, 2 and so on, because the test casts i % count
    /// to this type. Their order decides which case gets which kind: case 23 gives 23 % 10 = 3,
    /// DeepNesting.
    /// </summary>
    private enum Mutation
    {
        NumberEdge,
        ByteFlip,
        Truncate,
        DeepNesting,
        WrongType,
        TypeName,
        BadReference,
        BadPath,
        BadSceneName,
        /// <summary>
        /// Repeats a value under the new member name "extra"; the member's own name is not
        /// repeated.
        /// </summary>
        Duplicate,
    }

    [Fact]
    public void Mutated_content_ends_every_run_clean_or_with_one_content_error_line()
    {
        var shipped = GameBoot.ContentRoot;
        // The editors' schemas are no content: the game never reads them.
        var files = Array.FindAll(Directory.GetFiles(shipped, "*.json", SearchOption.AllDirectories),
            f => !Path.GetRelativePath(shipped, f).Replace('\\', '/').StartsWith(HostEngine.Content.ContentStore.SchemaFolder, StringComparison.Ordinal));
        // Directory.GetFiles promises no order; unsorted, the same random draws could pick other
        // files on another machine.
        Array.Sort(files, StringComparer.Ordinal);
        var random = new Random(Seed);
        // The index names the case's folder, seeds its game and heads its fault line, so a failure
        // leads back to one mutation.
        var cases = new List<(int Index, string File, Mutation Kind, byte[] Bytes)>();
        for (var i = 0; i < Cases; i++)
        {
            // Each kind in turn, on a file it applies to (not every file holds a reference or a scene name).
            var kind = (Mutation)(i % Enum.GetValues<Mutation>().Length);
            byte[]? mutated = null;
            string file;
            // A null means the file lacks what this kind changes, so another file is drawn for the
            // same kind. Only a match ends the loop, so each kind needs at least one shipped file
            // it applies to.
            do
            {
                file = files[random.Next(files.Length)];
                mutated = Mutate(File.ReadAllBytes(file), kind, random);
            }
            while (mutated is null);
            cases.Add((i, Path.GetRelativePath(shipped, file), kind, mutated));
        }

        var work = Directory.CreateTempSubdirectory("salvo-fuzz-").FullName;
        // Faults are collected, not asserted inside the loop, so one bad run does not stop the
        // rest and the final message can show up to ten together.
        var faults = new ConcurrentBag<string>();
        // Raised through Interlocked, because the loop bodies run on several threads at once.
        var contentErrors = 0;
        try
        {
            Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, c =>
            {
                var dir = Path.Combine(work, c.Index.ToString(System.Globalization.CultureInfo.InvariantCulture));
                var content = Path.Combine(dir, "content");
                CopyFolder(shipped, content);
                File.WriteAllBytes(Path.Combine(content, c.File), c.Bytes);
                var (exit, output, errors) = RunGame(content, Path.Combine(dir, "data"), c.Index);
                var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                var errorLines = Array.FindAll(lines, l => l.StartsWith("[Error] ", StringComparison.Ordinal));
                // The output lines were trimmed, so a stack frame there begins with "at "; the
                // error text is untrimmed, so there the frame's indentation is part of the search.
                var stack = Array.Exists(lines, l => l.StartsWith("at ", StringComparison.Ordinal)) || errors.Contains("   at ", StringComparison.Ordinal)
                    || errors.Contains("Unhandled exception", StringComparison.Ordinal);
                var clean = exit == 0 && !stack && errors.Length == 0 && errorLines.Length == 0;
                // A run that exits 1 with two [Error] lines, or exits 0 after logging one, meets
                // neither verdict and becomes a fault.
                var contentError = exit == 1 && !stack && errorLines.Length == 1
                    && errorLines[0].StartsWith("[Error] Content error in ", StringComparison.Ordinal);
                if (contentError)
                    Interlocked.Increment(ref contentErrors);
                else if (!clean)
                    faults.Add($"case {c.Index} ({c.Kind} of {c.File}): exit {exit}\n  {string.Join("\n  ", errorLines)}\n  {errors.Trim()}");
                // Removed as soon as the case is judged, so disk use follows the number of runs in
                // flight and not the number of cases.
                Directory.Delete(dir, recursive: true);
            });
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }

        Assert.True(faults.IsEmpty, $"{faults.Count} of {Cases} runs ended badly:\n{string.Join("\n", faults.Take(10))}");

        // A fuzzer that never hits anything tests nothing: most mutations must be caught as content errors.
        Assert.InRange(contentErrors, Cases / 2, Cases);
    }

    /// <summary>
    /// MutateMedia handles HugeSize in its default branch, so a new member without a case of its
    /// own there would be treated as a size change.
    /// </summary>
    private enum MediaMutation
    {
        ByteFlip,
        HeaderFlip,
        Truncate,
        HugeSize,
    }

    /// <summary>
    /// With four kinds to a file, 48 cases reach the first twelve files in path order; a shorter
    /// list is gone through again from the start.
    /// </summary>
    private const int MediaCases = 48;

    [Fact]
    public void Mutated_sounds_fonts_and_pictures_end_every_run_clean_or_with_one_error_line_naming_the_file()
    {
        var shipped = GameBoot.ContentRoot;
        var files = new List<string>();
        foreach (var pattern in (string[])["*.wav", "*.ttf", "*.png"])
            files.AddRange(Directory.GetFiles(shipped, pattern, SearchOption.AllDirectories));
        files.Sort(StringComparer.Ordinal);

        // Sounds are read at every start; fonts and pictures only by the window, so those runs
        // need a display (the game falls back to headless without one, which would test nothing).
        using var x = XServer.Binary is null ? null : XServer.Start();
        var random = new Random(Seed + 1);
        var cases = new List<(int Index, string File, MediaMutation Kind, byte[] Bytes, bool Window)>();
        for (var i = 0; i < MediaCases; i++)
        {
            var kind = (MediaMutation)(i % Enum.GetValues<MediaMutation>().Length);
            // The division moves on one file per four cases while the kind changes with each case,
            // so cases 4 to 7 put files[1] through all four kinds.
            var file = files[i / Enum.GetValues<MediaMutation>().Length % files.Count];
            var window = !file.EndsWith(".wav", StringComparison.Ordinal);
            if (window && x is null)
                continue;
            // A window case skipped above draws nothing from random, so the damage done to sounds
            // can differ between machines with and without a display. Slashes are made uniform
            // because the name is later looked for in the game's error line.
            cases.Add((i, Path.GetRelativePath(shipped, file).Replace('\\', '/'), kind, MutateMedia(File.ReadAllBytes(file), kind, random), window));
        }

        var work = Directory.CreateTempSubdirectory("salvo-fuzz-media-").FullName;
        var faults = new ConcurrentBag<string>();
        var reported = 0;
        try
        {
            Parallel.ForEach(cases, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, c =>
            {
                var dir = Path.Combine(work, c.Index.ToString(System.Globalization.CultureInfo.InvariantCulture));
                var content = Path.Combine(dir, "content");
                CopyFolder(shipped, content);
                File.WriteAllBytes(Path.Combine(content, c.File), c.Bytes);
                var (exit, output, errors) = RunGame(content, Path.Combine(dir, "data"), c.Index, c.Window ? x!.Display : null);
                var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

                // A burst of starts on one display can find it refusing a connection (or the window open crashing) now and then;
                // such a run fell back to headless before the damaged file was read, so run it again.
                for (var attempt = 1; attempt < 3 && c.Window && Array.Exists(lines, l => l.StartsWith("[Warning] The window cannot be opened (", StringComparison.Ordinal)); attempt++)
                {
                    // The rerun gets a fresh data folder, while the content copy keeps its damage.
                    // With the loop's bound, a window case runs at most three times.
                    if (Directory.Exists(Path.Combine(dir, "data")))
                        Directory.Delete(Path.Combine(dir, "data"), recursive: true);
                    (exit, output, errors) = RunGame(content, Path.Combine(dir, "data"), c.Index, x!.Display);
                    lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                }

                var errorLines = Array.FindAll(lines, l => l.StartsWith("[Error] ", StringComparison.Ordinal));
                var stack = Array.Exists(lines, l => l.StartsWith("at ", StringComparison.Ordinal)) || errors.Contains("   at ", StringComparison.Ordinal)
                    || errors.Contains("Unhandled exception", StringComparison.Ordinal);
                // Still set if the last attempt fell back too; the case then counts as a fault,
                // whatever its exit code.
                var headless = c.Window ? Array.Find(lines, l => l.Contains("running headless", StringComparison.Ordinal)) : null;
                // Asking for the damaged file's own path keeps an error about something else from
                // passing as a report of this damage.
                var named = errorLines.Length == 1 && errorLines[0].Contains($"'content/{c.File}'", StringComparison.Ordinal);

                // A damaged sound plays nothing and a damaged face or picture gives way to the
                // built-in one: the run goes on (exit 0) with the one line that says so.
                var good = exit is 0 or 1 && !stack && errors.Length == 0 && headless is null
                    && (named || (exit == 0 && errorLines.Length == 0));
                if (named)
                    Interlocked.Increment(ref reported);
                if (!good)
                    faults.Add($"case {c.Index} ({c.Kind} of {c.File}): exit {exit}{(headless is null ? "" : ", " + headless)}\n  {string.Join("\n  ", errorLines)}\n  {errors.Trim()}");
                Directory.Delete(dir, recursive: true);
            });
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }

        Assert.True(faults.IsEmpty, $"{faults.Count} of {cases.Count} runs ended badly:\n{string.Join("\n", faults.Take(10))}");

        // Flips in sample data or pixels may pass unseen; the rest must be caught.
        Assert.InRange(reported, cases.Count / 3, cases.Count);
    }

    /// <summary>The file with some bits flipped (anywhere, or where its headers are), cut short, or a 32-bit size in it made huge.</summary>
    private static byte[] MutateMedia(byte[] original, MediaMutation kind, Random random)
    {
        var bytes = (byte[])original.Clone();
        switch (kind)
        {
            case MediaMutation.ByteFlip:
                // One to three flips: the count is drawn once, then each pass picks a byte and one
                // of its eight bits. Two passes that pick the same bit undo each other.
                for (var n = 1 + random.Next(3); n > 0; n--)
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return bytes;
            case MediaMutation.HeaderFlip:
                // Stays within the first 512 bytes, or the whole file if it is shorter.
                for (var n = 1 + random.Next(3); n > 0; n--)
                    bytes[random.Next(Math.Min(bytes.Length, 512))] ^= (byte)(1 << random.Next(8));
                return bytes;
            case MediaMutation.Truncate:
                // Keeps 0 to Length - 1 bytes, so at least one is lost and the result may be
                // empty.
                return original[..random.Next(original.Length)];
            default:
            {
                // The bytes are still undamaged here, so SizeFields can follow the real sizes from
                // one field to the next; only afterwards is one field overwritten.
                var fields = SizeFields(bytes);
                var (at, bigEndian) = fields[random.Next(fields.Count)];
                // 0x7FFFFFFF is the largest signed int, so adding to it overflows; 0x80000000 and
                // 0xFFFFFFFF turn negative when read as signed.
                uint[] huge = [0x7FFFFFF0, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 0x40000000, 0x00FFFFFF];
                var value = huge[random.Next(huge.Length)];
                // The value must be written in the format's own byte order, or 0x7FFFFFF0 would be
                // read as 0xF0FFFF7F.
                if (bigEndian)
                    System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(at), value);
                else
                    System.Buffers.Binary.BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(at), value);
                return bytes;
            }
        }
    }

    /// <summary>Where the file keeps its 32-bit sizes and offsets: RIFF chunk sizes, a font's table offsets and lengths, PNG chunk lengths and the picture's size.</summary>
    private static List<(int At, bool BigEndian)> SizeFields(byte[] file)
    {
        var fields = new List<(int, bool)>();
        var be = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian;
        // The format is told from the first bytes, not the file name; what is neither RIFF nor PNG
        // is taken for a font.
        if (file.AsSpan(0, 4).SequenceEqual("RIFF"u8))
        {
            // Chunks start after the 12-byte RIFF header, with a 4-byte id, a 4-byte size and a
            // body padded to an even length. A 16-byte chunk at 12 has its size at 16 and the next
            // chunk at 12 + 8 + 16 = 36; a 5-byte body would take 6.
            for (long pos = 12; pos + 8 <= file.Length; pos += 8 + BitConverter.ToUInt32(file, (int)pos + 4) + (BitConverter.ToUInt32(file, (int)pos + 4) & 1))
                fields.Add(((int)pos + 4, false));
        }
        else if (file[0] == 137)
        {
            // Chunks follow the 8-byte signature, and 12 covers the length, type and checksum
            // around the data. The 13-byte IHDR at 8 is thus followed by a chunk at 8 + 12 + 13 =
            // 33.
            for (long pos = 8; pos + 12 <= file.Length; pos += 12 + be(file.AsSpan((int)pos)))
            {
                fields.Add(((int)pos, true));
                // Width and height are the first two fields of IHDR's data, at offsets 16 and 20
                // of the file.
                if (file.AsSpan((int)pos + 4, 4).SequenceEqual("IHDR"u8))
                    fields.AddRange([((int)pos + 8, true), ((int)pos + 12, true)]);
            }
        }
        else
        {
            // The table count is at offset 4 and the 16-byte table records start at 12, holding
            // the offset at +8 and the length at +12: for the first table, bytes 20 and 24.
            for (var i = 0; i < System.Buffers.Binary.BinaryPrimitives.ReadUInt16BigEndian(file.AsSpan(4)); i++)
                fields.AddRange([(12 + 16 * i + 8, true), (12 + 16 * i + 12, true)]);
        }

        return fields;
    }

    /// <summary>
    /// A null display gives a headless run of 300 frames, any other a window run of 30 on that
    /// display. Arguments go in one by one through ArgumentList, so paths with spaces need no
    /// quoting.
    /// </summary>
    private static (int Exit, string Output, string Errors) RunGame(string content, string data, int seed, string? display = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (display is not null)
            start.Environment["DISPLAY"] = display;
        // A window run draws its UI (fonts, pictures) from the first frame: a few frames are enough.
        string[] mode = display is null ? ["--headless", "--frames", "300"] : ["--frames", "30"];
        foreach (var a in (string[])[typeof(GameRunner).Assembly.Location, .. mode, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--content", content, "--data-dir", data])
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both pipes are read while the game runs. Waiting for the exit first could hang, since a
        // child blocks once a pipe it writes to is full.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(CaseTimeout))
        {
            // The whole tree is killed so that no child process lives on in the folder the caller
            // deletes next. Whatever the run had printed is dropped.
            process.Kill(entireProcessTree: true);
            return (-1, "", $"no end within {CaseTimeout.TotalSeconds} s");
        }

        process.WaitForExit();
        // The read tasks finish when the pipes close, so these results hold the complete text.
        return (process.ExitCode, output.GetAwaiter().GetResult(), errors.GetAwaiter().GetResult());
    }

    /// <summary>The mutated file, or null when the kind finds nothing to change in it.</summary>
    private static byte[]? Mutate(byte[] original, Mutation kind, Random random)
    {
        // Only the text kinds use this decoded copy. Flips and cuts work on the raw bytes, because
        // they can leave invalid UTF-8, which decoding and encoding again would alter.
        var text = Encoding.UTF8.GetString(original);
        string? changed = text;
        switch (kind)
        {
            case Mutation.ByteFlip:
            {
                var bytes = (byte[])original.Clone();
                for (var n = 1 + random.Next(3); n > 0; n--)
                    bytes[random.Next(bytes.Length)] ^= (byte)(1 << random.Next(8));
                return bytes;
            }

            case Mutation.Truncate:
                return original[..random.Next(original.Length)];
            case Mutation.NumberEdge:
                changed = ReplaceOne(NumberToken(), text, random, _ => Pick(NumberEdges, random));
                break;
            case Mutation.DeepNesting:
            {
                // The brackets balance, so a 7 becomes a 7 inside 70 or 5000 nested arrays and the
                // file stays well-formed; only its depth and the value's type change.
                var depth = random.Next(2) == 0 ? 70 : 5000;
                changed = ReplaceOne(NumberToken(), text, random, m => new string('[', depth) + m + new string(']', depth));
                break;
            }

            case Mutation.WrongType:
                // The pick may have the type the value had before, even the same text, so a clean
                // run is a fair outcome for this kind.
                changed = ReplaceOne(AnyValue(), text, random, _ => Pick(["\"text\"", "{}", "[]", "null", "true", "7", "[1, 2]", "{ \"ref\": \"x\" }"], random));
                break;
            case Mutation.TypeName:
                // The pattern matches the key together with its value, so the replacement has to
                // write the key again.
                changed = ReplaceOne(TypeField(), text, random, _ => "\"type\": \"" + Pick(TypeNames, random) + "\"");
                break;
            case Mutation.BadReference:
                changed = ReplaceOne(RefField(), text, random, _ => "\"ref\": \"" + Pick(["nosuch", "", "muzzle", "part", "body"], random) + "\"");
                break;
            case Mutation.BadPath:
                changed = ReplaceOne(PathValue(), text, random, _ => "\"" + Pick(Paths, random) + "\"");
                break;
            case Mutation.BadSceneName:
                changed = ReplaceOne(SceneNameField(), text, random, _ => "\"sceneName\": \"" + Pick(SceneNames, random) + "\"");
                break;
            case Mutation.Duplicate:
                // For example, "x": 5 becomes "x": 5, "extra": 5.
                changed = ReplaceOne(AnyValue(), text, random, m => m + ", \"extra\": " + m);
                break;
        }

        return changed is null ? null : Encoding.UTF8.GetBytes(changed);
    }

    /// <summary>
    /// Changes exactly one match, chosen at random, and leaves the text around it as it was. The
    /// callback receives the matched text; null means the pattern matched nowhere, which sends the
    /// caller on to another file.
    /// </summary>
    private static string? ReplaceOne(Regex pattern, string text, Random random, Func<string, string> replace)
    {
        var matches = pattern.Matches(text);
        if (matches.Count == 0)
            return null;
        var m = matches[random.Next(matches.Count)];
        return string.Concat(text.AsSpan(0, m.Index), replace(m.Value), text.AsSpan(m.Index + m.Length));
    }

    private static string Pick(string[] options, Random random) => options[random.Next(options.Length)];

    /// <summary>
    /// Folders are made as their files need them, so empty ones are not copied. File.Copy throws if
    /// the target exists, so the destination must not already hold these files.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// The look-arounds skip digits that touch a letter, a digit, a dot or a quote, so the 1 in
    /// "Level1" is no match while the 3 in [3, 0] is.
    /// </summary>
    [GeneratedRegex(@"(?<![\w.""])-?\d+(\.\d+)?([eE][-+]?\d+)?(?![\w""])")]
    private static partial Regex NumberToken();

    /// <summary>
    /// Finds only strings, numbers and literals that follow a colon; array elements and whole
    /// objects or arrays are left out.
    /// </summary>
    [GeneratedRegex(@"(?<=:\s*)(""[^""]*""|-?\d[\d.eE+-]*|true|false|null)")]
    private static partial Regex AnyValue();

    [GeneratedRegex(@"""type""\s*:\s*""[^""]*""")]
    private static partial Regex TypeField();

    [GeneratedRegex(@"""ref""\s*:\s*""[^""]*""")]
    private static partial Regex RefField();

    /// <summary>
    /// Matches a whole string by its leading folder, whichever member or array holds it.
    /// </summary>
    [GeneratedRegex(@"""(templates|Settings|scenes)/[^""]*""")]
    private static partial Regex PathValue();

    [GeneratedRegex(@"""sceneName""\s*:\s*""[^""]*""")]
    private static partial Regex SceneNameField();
}
