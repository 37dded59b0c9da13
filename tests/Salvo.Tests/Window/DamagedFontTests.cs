using System.Buffers.Binary;

/// <summary>
/// The real game in a window with one of its faces damaged or not a plain file: the window comes
/// up with the built-in font in its place, says so once, and the run ends clean, never in a
/// signal or a hang.
/// </summary>
[Collection(nameof(DamagedFontTests))]
public sealed class DamagedFontTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [XvfbFact]
    public void A_damaged_or_blocking_font_is_one_error_line_and_the_built_in_font()
    {
        var shipped = GameBoot.ContentRoot;
        var work = Directory.CreateTempSubdirectory("salvo-font-").FullName;
        using var x = XServer.Start();
        try
        {
            var cases = new (string Name, Action<string> Damage, string Why)[]
            {
                // The 'glyf' table moved a GB past the file: the native loader read there and died.
                ("glyf far away", path => Edit(path, font => BinaryPrimitives.WriteUInt32BigEndian(TableEntry(font, "glyf")[8..], 0x40000000)), "the 'glyf' table runs past the end of the file"),
                ("a FIFO", path =>
                {
                    File.Delete(path);
                    System.Diagnostics.Process.Start("mkfifo", path).WaitForExit();
                }, "a FIFO, not a plain file"),
            };
            var contents = new string[cases.Length];
            var games = new GameProcess[cases.Length];
            for (var i = 0; i < cases.Length; i++)
            {
                contents[i] = Path.Combine(work, i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                CopyFolder(shipped, contents[i]);
                cases[i].Damage(Path.Combine(contents[i], "fonts", "DejaVuSans.ttf"));
                games[i] = new GameProcess(x.Display, "--frames", "30", "--content", contents[i]).Start();
            }

            for (var i = 0; i < cases.Length; i++)
            {
                var (name, _, why) = cases[i];

                // On a machine busy with the rest of the suite the window library may, now and then,
                // fail to start and the run goes on headless as it should; that says nothing of the
                // font, so that case runs again (three runs at most).
                for (var attempt = 1; ; attempt++)
                {
                    Assert.True(games[i].WaitForExit(Patience), $"{name}: the game did not end in time\n{games[i].Output}");
                    if (attempt == 3 || !Array.Exists(games[i].Lines, l => l.Contains("window cannot be opened", StringComparison.Ordinal)))
                        break;
                    games[i].Dispose();
                    games[i] = new GameProcess(x.Display, "--frames", "30", "--content", contents[i]).Start();
                }

                using var game = games[i];
                Assert.True(game.ExitCode == 0, $"{name}: exit code {game.ExitCode}\n{game.Output}");
                Assert.DoesNotContain(game.Lines, l => l.Contains("window cannot be opened", StringComparison.Ordinal));
                var error = Assert.Single(game.Lines, l => l.StartsWith("[Error] ", StringComparison.Ordinal));
                Assert.StartsWith("[Error] The font 'content/fonts/DejaVuSans.ttf' cannot be used (", error, StringComparison.Ordinal);
                Assert.Contains(why, error, StringComparison.Ordinal);
                Assert.EndsWith("the built-in font is used instead.", error, StringComparison.Ordinal);
            }
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    /// <summary>
    /// The edit works in place on the whole file's bytes, so the file keeps its length.
    /// </summary>
    private static void Edit(string path, Action<byte[]> edit)
    {
        var font = File.ReadAllBytes(path);
        edit(font);
        File.WriteAllBytes(path, font);
    }

    /// <summary>
    /// Finds a table's entry in the font's directory: the table count is at byte 4, and entries of
    /// 16 bytes follow from byte 12, so the third begins at 44. The span points into the array
    /// itself, which is why writing to it changes the font that Edit saves.
    /// </summary>
    private static Span<byte> TableEntry(byte[] font, string tag)
    {
        for (var i = 0; i < BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4)); i++)
        {
            if (System.Text.Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag)
                return font.AsSpan(12 + 16 * i, 16);
        }

        // Ends the test here rather than letting it go on with an undamaged font.
        throw new ArgumentException($"no '{tag}' table");
    }

    private static void CopyFolder(string from, string to)
    {
        // Needs an empty target, because File.Copy throws when the file is already there. Folders
        // without files are not recreated.
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
