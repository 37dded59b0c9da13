/// <summary>Files named on the command line: no two outputs in one file, no output over an input.</summary>
[Collection(nameof(OutputClashTests))]
public sealed class OutputClashTests : IDisposable
{
    /// <summary>
    /// Stands in for the D/ in the test arguments.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("salvo-clash-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("--record D/x.txt --log-file D/x.txt", "--record and --log-file name one file")]
    [InlineData("--log-file D/x.txt --record D/sub/../x.txt", "--record and --log-file name one file")]
    [InlineData("--log-file D/here.txt --record D/link-to-here.txt", "--record and --log-file name one file")]
    [InlineData("--log-file D/not-yet.txt --record D/link-to-not-yet.txt", "--record and --log-file name one file")]
    [InlineData("--record D/x.txt --log-file D/sub-link/../x.txt", "--record and --log-file name one file")]
    [InlineData("--audio-out D/a.wav --log-file D/a.wav", "--log-file and --audio-out name one file")]
    [InlineData("--screenshot D/s.png --log-file D/link-to-s.png", "--log-file and --screenshot name one file")]
    [InlineData("--log-file D/here.txt --replay D/link-to-here.txt", "--log-file names the file --replay reads")]
    [InlineData("--replay D/s.png --screenshot D/link-to-s.png", "--screenshot names the file --replay reads")]
    public void Two_outputs_in_one_file_or_an_output_over_an_input_is_a_usage_error(string args, string message)
    {
        // Parse gives back only the message. The cases reach one file by equal paths, by "..",
        // through links to files and through a linked folder.
        var error = Parse(args);

        Assert.NotNull(error);
        Assert.StartsWith(message, error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--record D/x.txt --log-file D/y.txt --audio-out D/a.wav")]
    [InlineData("--replay D/here.txt --log-file D/sub/here.txt")]
    public void Outputs_of_their_own_beside_an_input_are_taken(string args)
    {
        // The second case has two files called here.txt in different folders, so equal names alone
        // are no clash.
        Assert.Null(Parse(args));
    }

    /// <summary>
    /// Lays out the files and links the cases name, then returns the parser's error, or null when
    /// the arguments are taken.
    /// </summary>
    private string? Parse(string args)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "sub"));
        File.WriteAllText(Path.Combine(_dir, "here.txt"), "1 move 0 0\n");
        File.WriteAllText(Path.Combine(_dir, "s.png"), "");
        File.CreateSymbolicLink(Path.Combine(_dir, "link-to-here.txt"), Path.Combine(_dir, "here.txt"));
        // The target does not exist, and being relative it is looked up from the link's own
        // folder. The clash must be found before either file is there.
        File.CreateSymbolicLink(Path.Combine(_dir, "link-to-not-yet.txt"), "not-yet.txt");
        File.CreateSymbolicLink(Path.Combine(_dir, "link-to-s.png"), Path.Combine(_dir, "s.png"));
        // Since sub-link leads to sub, sub-link/../x.txt comes out as x.txt in the test folder.
        Directory.CreateSymbolicLink(Path.Combine(_dir, "sub-link"), Path.Combine(_dir, "sub"));
        // Arguments are split at single spaces, so neither they nor the folder's path may contain
        // one.
        var parsed = CommandLine.Parse(args.Replace("D/", _dir + "/", StringComparison.Ordinal).Split(' '), out var error);
        // Exactly one of result and error is set.
        Assert.Equal(error is null, parsed is not null);
        return error;
    }
}
