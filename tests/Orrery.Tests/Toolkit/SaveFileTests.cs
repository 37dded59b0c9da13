/*
 * Runs the binary and JSON save classes against a real temporary folder, checking round trips,
 * refused saves and unreadable files. Each test gets its own folder, engine and log listener, so
 * it can assert on exact file bytes and on each line logged. The two formats fail differently: a
 * bad binary file gives defaults and one error line, while a bad JSON file throws and logs
 * nothing. A refused save must leave the earlier file byte for byte as it was.
 */
using System.Text;
using System.Text.Json;
using HostEngine;
using HostEngine.Logging;
using HostEngine.Serialization;
using HostEngine.Storage;
using Orrery.Miscellaneous;

namespace Orrery.Tests;

public sealed class SaveFileTests : IDisposable
{
    /// <summary>
    /// The file name is the full type name plus an extension, .gd for binary and .json for JSON, so
    /// renaming or moving a fixture class changes the paths used here.
    /// </summary>
    private const string BinaryFile = "Orrery.Tests.GameSave.gd";
    private const string ReadError = "An error occurred while reading the Orrery.Tests.GameSave file. The file may have been modified. The default values are used.";

    private readonly string _folder = Directory.CreateTempSubdirectory("orrery-saves-").FullName;
    private readonly List<(LogLevel Level, string Text)> _lines = new();
    private readonly Engine _engine;

    /// <summary>
    /// The save and load calls take neither a folder nor an engine, so this set-up has to come
    /// before the first of them. The listener is added before the engine is built so that lines
    /// logged during start-up are caught too.
    /// </summary>
    public SaveFileTests()
    {
        var log = new Log { Console = null };
        log.Written += (level, text) => _lines.Add((level, text));
        _engine = new Engine(new EngineOptions { Log = log, Data = new DataFolder(_folder) });
        OrreryRuntime.Attach(_engine, typeof(SaveFileTests).Assembly);
    }

    private string PathOf(string file) => Path.Combine(_folder, file);

    /// <summary>
    /// Each saved field differs from its default, so one lost on the way shows up in the
    /// comparison. The Cyrillic name also tests text outside ASCII.
    /// </summary>
    private static GameSave Full() => new()
    {
        level = 7,
        player = "Ольга",
        scores = [10, 250, 3000, 40000],
        best = new SaveRecord { label = "long haul", weight = 2.5f },
        items = new() { ["rocket"] = 3, ["shield"] = 1 },
    };

    /// <summary>
    /// Compares field by field because GameSave defines no equality of its own. The unsaved scratch
    /// field is left out and checked where it matters.
    /// </summary>
    private static void AssertSame(GameSave expected, GameSave actual)
    {
        Assert.Equal(expected.level, actual.level);
        Assert.Equal(expected.player, actual.player);
        Assert.Equal(expected.scores, actual.scores);
        Assert.Equal(expected.best.label, actual.best.label);
        Assert.Equal(expected.best.weight, actual.best.weight);
        Assert.Equal(expected.items, actual.items);
    }

    private static void AssertDefault(GameSave save) => AssertSame(new GameSave(), save);

    [Fact]
    public void With_no_file_both_loaders_give_defaults_and_write_nothing()
    {
        AssertDefault(GameSave.LoadOrCreate());
        var settings = Settings.LoadOrCreate();

        Assert.Equal(80, settings.volume);
        Assert.Equal("ru", settings.language);
        // Despite the name LoadOrCreate, a missing file yields an object in memory only; nothing
        // is put on disk.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_folder));
        Assert.Empty(_lines);
    }

    [Fact]
    public void A_binary_save_loads_back_field_by_field_from_the_folder_under_the_full_type_name()
    {
        var saved = Full();
        // Marked NonSerialized, so the 5 must not come back: the loaded object has 0.
        saved.scratch = 5;
        saved.SaveToFile();

        Assert.True(File.Exists(PathOf(BinaryFile)));
        var loaded = GameSave.LoadOrCreate();
        AssertSame(saved, loaded);
        Assert.Equal(0, loaded.scratch);
        Assert.Empty(_lines);
    }

    [Fact]
    public void A_save_that_cannot_be_written_leaves_no_file_and_the_old_save_as_it_was()
    {
        var file = PathOf("Orrery.Tests.Unwritable.gd");

        // The Fuse getter throws while the record is being written, so a file opened too early
        // would be left behind half written.
        Assert.ThrowsAny<Exception>(() => new Unwritable().SaveToFile());
        Assert.False(File.Exists(file));

        File.WriteAllBytes(file, [1, 2, 3]);
        Assert.ThrowsAny<Exception>(() => new Unwritable().SaveToFile());
        Assert.Equal(new byte[] { 1, 2, 3 }, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_shorter_binary_save_leaves_the_old_tail_which_the_reader_ignores()
    {
        Full().SaveToFile();
        var longLength = new FileInfo(PathOf(BinaryFile)).Length;
        var small = new GameSave { level = 2, player = "x" };

        small.SaveToFile();

        // The equal length shows that the file is overwritten from the start without being cut.
        // The reader must therefore stop at the end of the record and not treat the leftover bytes
        // as damage.
        Assert.Equal(longLength, new FileInfo(PathOf(BinaryFile)).Length);
        AssertSame(small, GameSave.LoadOrCreate());
        Assert.Empty(_lines);
    }

    /// <summary>A head and links down to <paramref name="levels"/> objects deep, each carrying its depth as its value.</summary>
    private static LinkedSave Chain(int levels)
    {
        var head = new LinkedSave { value = 1 };
        SaveLink? last = null;
        // The head is level 1, so links start at 2: Chain(3) gives a head and two links with
        // values 2 and 3. With one level the loop does not run and next stays null.
        for (var depth = 2; depth <= levels; depth++)
        {
            var link = new SaveLink { value = depth };
            if (last is null)
                head.next = link;
            else
                last.next = link;
            last = link;
        }

        return head;
    }

    /// <summary>
    /// Needs at least one link below the head and a chain without a cycle, or the walk would fail
    /// or never end.
    /// </summary>
    private static SaveLink Last(LinkedSave head)
    {
        var link = head.next!;
        while (link.next is not null)
            link = link.next;
        return link;
    }

    /// <summary>
    /// Known content put in place before a save that must fail. It is only compared, never loaded.
    /// </summary>
    private static readonly byte[] OldSave = [0xC0, 1, 2, 3];

    [Fact]
    public void A_chain_as_deep_as_the_reader_goes_saves_and_loads_back_whole()
    {
        Chain(BinaryObjectSerializer.MaxDepth).SaveToFile();

        var loaded = LinkedSave.LoadOrCreate();

        Assert.Empty(_lines);
        // Starts at 1 for the head and is raised before each comparison, so the first link must
        // hold 2 and the final count equals the number of levels.
        var depth = 1;
        for (var link = loaded.next; link is not null; link = link.next)
            Assert.Equal(++depth, link.value);
        Assert.Equal(BinaryObjectSerializer.MaxDepth, depth);
    }

    /// <summary>
    /// Each string is both the case name and the key of the switch below, so change them together.
    /// The struct case has no label of its own and is reached through default.
    /// </summary>
    public static TheoryData<string> UnsavableGraphs => new()
    {
        "a link that is its own next", "two links that lead to each other", "a link among its own children",
        "one level past the limit", "600 levels", "a struct below the deepest link",
    };

    [Theory]
    [MemberData(nameof(UnsavableGraphs))]
    public void A_graph_that_refers_back_to_itself_or_is_too_deep_to_read_is_refused_and_the_old_save_stays(string shape)
    {
        var file = PathOf("Orrery.Tests.LinkedSave.gd");
        File.WriteAllBytes(file, OldSave);
        // The cyclic shapes tie a knot into this first link; the depth shapes replace the whole
        // save.
        var save = new LinkedSave { next = new SaveLink { value = 2 } };
        switch (shape)
        {
            case "a link that is its own next":
                save.next.next = save.next;
                break;
            case "two links that lead to each other":
                save.next.next = new SaveLink { value = 3, next = save.next };
                break;
            case "a link among its own children":
                // Here the cycle runs through the list and not through next, so a check that
                // follows only next would miss it.
                save.next.children = [new SaveLink(), save.next];
                break;
            case "one level past the limit":
                save = Chain(BinaryObjectSerializer.MaxDepth + 1);
                break;
            case "600 levels":
                save = Chain(600);
                break;
            default:
                // Within the limit by objects, but the reader counts the struct as one more level.
                save = Chain(BinaryObjectSerializer.MaxDepth);
                // The last link already sits at level MaxDepth, so a non-null spot lands at
                // MaxDepth + 1.
                Last(save).spot = new SavePoint { x = 1 };
                break;
        }

        // The exact exception type matters: the graph has to be recognised and refused, not fail
        // by some other route.
        Assert.Throws<System.Runtime.Serialization.SerializationException>(() => save.SaveToFile());
        Assert.Equal(OldSave, File.ReadAllBytes(file));
        Assert.Empty(_lines);
    }

    [Fact]
    public void A_save_larger_than_a_load_reads_is_refused_and_the_old_save_stays()
    {
        var file = PathOf("Orrery.Tests.BlobSave.gd");
        File.WriteAllBytes(file, OldSave);

        // The array alone takes up the whole limit, so whatever else the record stores pushes it
        // over.
        var big = new BlobSave { blob = new byte[SaveFiles.MaxSaveBytes] };

        Assert.Throws<System.Runtime.Serialization.SerializationException>(() => big.SaveToFile());
        Assert.Equal(OldSave, File.ReadAllBytes(file));
    }

    public static TheoryData<string> BadBinaryFiles => new() { "flipped", "truncated", "empty", "text", "foreign" };

    [Theory]
    [MemberData(nameof(BadBinaryFiles))]
    public void A_damaged_truncated_or_foreign_binary_file_gives_defaults_with_the_error_line_and_stays_untouched(string damage)
    {
        Full().SaveToFile();
        var good = File.ReadAllBytes(PathOf(BinaryFile));
        byte[] bad = damage switch
        {
            // The header's format tag no longer reads as one.
            "flipped" => Flip(good, 3),
            "truncated" => good[..(good.Length / 2)],
            "empty" => [],
            "text" => Encoding.UTF8.GetBytes("{\"level\": 99}"),
            _ => ForeignRecord(),
        };
        // Written under GameSave's own name, so the loader finds the file and has to judge it by
        // its content.
        File.WriteAllBytes(PathOf(BinaryFile), bad);

        AssertDefault(GameSave.LoadOrCreate());

        // Single also fails on a second line, so one bad file must give exactly one error.
        Assert.Equal((LogLevel.Error, ReadError), Assert.Single(_lines));
        // Loading must not overwrite the bad file with defaults.
        Assert.Equal(bad, File.ReadAllBytes(PathOf(BinaryFile)));
    }

    [Fact]
    public void A_damaged_field_value_is_refused_like_a_damaged_file()
    {
        Full().SaveToFile();
        var bytes = File.ReadAllBytes(PathOf(BinaryFile));
        // The player's name is stored as a string; a map marker in its place cannot be a string.
        var at = IndexOf(bytes, Encoding.UTF8.GetBytes("Ольга")) - 1;
        // Replaces only the byte just before the name's text. The length and all other bytes stay
        // as they were, so the refusal comes from this one field.
        bytes[at] = 0xDF;
        File.WriteAllBytes(PathOf(BinaryFile), bytes);

        AssertDefault(GameSave.LoadOrCreate());
        Assert.Equal(ReadError, Assert.Single(_lines).Text);
    }

    [Fact]
    public void The_binary_reader_builds_no_object_of_the_class_a_file_names_unless_it_is_the_expected_one()
    {
        new Tripwire { level = 5 }.SaveToFile();
        File.Copy(PathOf("Orrery.Tests.Tripwire.gd"), PathOf(BinaryFile), overwrite: true);
        // Creating the Tripwire above already raised the counter, so it is reset just before the
        // load being measured.
        Tripwire.Built = 0;

        AssertDefault(GameSave.LoadOrCreate());

        Assert.Equal(0, Tripwire.Built);
        // The same record loads under its own class, which shows that the bytes were sound and
        // only the class was wrong.
        Assert.Equal(5, Tripwire.LoadOrCreate().level);
    }

    [Fact]
    public void A_json_save_is_one_indented_object_of_the_public_fields_in_utf8_and_loads_back()
    {
        var saved = new Settings { volume = 35, language = "en", recent = ["Level2", "Уровень 3"], last = new SaveRecord { label = "x", weight = 1.5f }, scratch = 9 };
        saved.SaveToJSON();

        var bytes = File.ReadAllBytes(PathOf("Orrery.Tests.Settings.json"));
        // These three bytes are the UTF-8 byte-order mark, which must not open the file.
        Assert.False(bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF, "a byte-order mark");
        var text = Encoding.UTF8.GetString(bytes);
        Assert.Contains("\n  \"volume\": 35", text, StringComparison.Ordinal);
        using (var doc = JsonDocument.Parse(text))
        {
            var names = doc.RootElement.EnumerateObject().Select(p => p.Name).ToArray();
            // The names must come in declaration order. The scratch field, though set to 9, and
            // the Doubled property are both absent.
            Assert.Equal(["volume", "language", "recent", "last"], names);
        }

        var loaded = Settings.LoadOrCreate();
        Assert.Equal(35, loaded.volume);
        Assert.Equal("en", loaded.language);
        Assert.Equal(saved.recent, loaded.recent);
        Assert.Equal(1.5f, loaded.last.weight);
        Assert.Equal(0, loaded.scratch);
    }

    [Fact]
    public void A_json_save_replaces_a_longer_one_completely_and_a_missing_field_keeps_its_default()
    {
        new Settings { recent = [.. Enumerable.Repeat("a long entry", 50)] }.SaveToJSON();
        // Unlike the binary format, the old tail must go: text left over from the 50 entries would
        // follow the closing brace and break the parse.
        new Settings { volume = 10 }.SaveToJSON();
        Assert.Equal(10, Settings.LoadOrCreate().volume);
        Assert.Empty(Settings.LoadOrCreate().recent);

        // The unknown array is skipped, and volume, which is not mentioned, keeps its default of
        // 80.
        File.WriteAllText(PathOf("Orrery.Tests.Settings.json"), "{ \"language\": \"de\", \"unknown\": [1, 2] }");
        var loaded = Settings.LoadOrCreate();

        Assert.Equal("de", loaded.language);
        Assert.Equal(80, loaded.volume);
    }

    [Theory]
    [InlineData("")]
    [InlineData("{ \"volume\": ")]
    [InlineData("null")]
    [InlineData("{ \"volume\": \"loud\" }")]
    public void An_empty_or_broken_json_file_is_parsed_and_fails_rather_than_pass_as_missing(string text)
    {
        File.WriteAllText(PathOf("Orrery.Tests.Settings.json"), text);

        // The text "null" is valid JSON but holds no object, so it must throw too and not come
        // back as a null result.
        Assert.Throws<JsonException>(() => Settings.LoadOrCreate());
        Assert.Equal(text, File.ReadAllText(PathOf("Orrery.Tests.Settings.json")));
        Assert.Empty(_lines);
    }

    [Theory]
    [InlineData("a FIFO")]
    [InlineData("a device")]
    public void A_save_that_is_not_a_plain_file_is_refused_without_blocking(string kind)
    {
        // Both paths are set up because the two loaders are checked in one run. mkfifo and
        // /dev/zero exist only on Unix-like systems.
        foreach (var file in new[] { BinaryFile, "Orrery.Tests.Settings.json" })
        {
            if (kind == "a FIFO")
                System.Diagnostics.Process.Start("mkfifo", PathOf(file)).WaitForExit();
            else
                File.CreateSymbolicLink(PathOf(file), "/dev/zero");
        }

        // On a thread of its own, so a read that blocks fails the test instead of hanging it.
        GameSave? binary = null;
        Exception? failure = null;
        var reader = new Thread(() =>
        {
            binary = GameSave.LoadOrCreate();
            // The failure is caught here and asserted on the test's own thread, since an exception
            // that escapes a thread ends the process.
            failure = Record.Exception(() => Settings.LoadOrCreate());
        }) { IsBackground = true };
        reader.Start();
        // Opening a FIFO that has no writer waits, and /dev/zero has no end, so a plain read would
        // never return. The time limit turns that into a failure, and a background thread cannot
        // keep the process alive.
        Assert.True(reader.Join(TimeSpan.FromSeconds(5)), "a read blocked");

        Assert.IsType<IOException>(failure);
        AssertDefault(binary!);
        Assert.Equal(ReadError, Assert.Single(_lines).Text);
    }

    [Fact]
    public void Nested_and_generic_classes_each_get_one_file_of_their_own_inside_the_folder()
    {
        new SaveHolder.Nested { value = 4 }.SaveToFile();
        new Boxed<int> { items = [1, 2] }.SaveToJSON();
        new Boxed<string> { items = ["a"] }.SaveToJSON();

        var files = Directory.GetFileSystemEntries(_folder);
        Assert.Equal(3, files.Length);
        // Comparing the parent folder catches a type name whose characters would lead into a
        // subfolder.
        Assert.All(files, f => Assert.Equal(_folder, Path.GetDirectoryName(f)));
        Assert.Contains(PathOf("Orrery.Tests.SaveHolder+Nested.gd"), files);
        // Only the start and the extension are checked, as the part that tells the int file from
        // the string file lies between them.
        Assert.Equal(2, files.Count(f => Path.GetFileName(f).StartsWith("Orrery.Tests.Boxed`1", StringComparison.Ordinal) && f.EndsWith(".json", StringComparison.Ordinal)));
        Assert.Equal(4, SaveHolder.Nested.LoadOrCreate().value);
        Assert.Equal([1, 2], Boxed<int>.LoadOrCreate().items);
        Assert.Equal(["a"], Boxed<string>.LoadOrCreate().items);
    }

    /// <summary>
    /// XOR with 0xFF inverts all eight bits, so the byte is sure to change. Working on a clone
    /// leaves the good bytes intact.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int index)
    {
        var copy = (byte[])bytes.Clone();
        copy[index] ^= 0xFF;
        return copy;
    }

    /// <summary>
    /// OtherSave has the same fields as GameSave, so only the class recorded in the file can give
    /// it away. The bytes come from a real save, whose own file also stays in the folder.
    /// </summary>
    private byte[] ForeignRecord()
    {
        new OtherSave { level = 9 }.SaveToFile();
        return File.ReadAllBytes(PathOf("Orrery.Tests.OtherSave.gd"));
    }

    private static int IndexOf(byte[] haystack, byte[] needle)
    {
        for (var i = 0; i + needle.Length <= haystack.Length; i++)
        {
            if (haystack.AsSpan(i, needle.Length).SequenceEqual(needle))
                return i;
        }

        // Throws instead of returning -1, because the caller subtracts one from the result and
        // uses it as an index.
        throw new InvalidOperationException("not found");
    }

    public void Dispose()
    {
        // The engine was built on this folder, so it is shut down before the folder is deleted.
        _engine.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
