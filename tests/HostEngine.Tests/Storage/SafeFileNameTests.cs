/*
 * Checks how a type name or any other text is turned into a file name that stays within its
 * folder. A name made of plain characters comes back unchanged. In any other name the unsuitable
 * characters become underscores, and a tilde with 12 hexadecimal digits of a hash is added, so
 * that two names that look the same after replacement still differ.
 */
using HostEngine.Storage;

public class SafeFileNameTests
{
    [Theory]
    [InlineData("Orrery.Tests.GameSave")]
    [InlineData("PlayerStatistics")]
    [InlineData("Outer+Inner")]
    public void A_plain_name_is_kept_as_it_is(string name) => Assert.Equal(name, SafeFileName.From(name));

    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("C:evil")]
    [InlineData("Ns.Box`1[[System.Int32, System.Private.CoreLib, Version=10.0.0.0, Culture=neutral, PublicKeyToken=7cec85d7bea7798e]]")]
    [InlineData("")]
    public void Any_other_name_becomes_one_plain_file_inside_its_folder(string name)
    {
        var folder = Path.Combine(Path.GetTempPath(), "safe-name-folder");
        var safe = SafeFileName.From(name);

        Assert.NotEqual(name, safe);
        // Resolving the full path would expose a name that climbs out, such as "..", because its
        // folder would no longer be the one it was combined with.
        Assert.Equal(folder, Path.GetDirectoryName(Path.GetFullPath(Path.Combine(folder, safe + ".json"))));
        Assert.True(safe.Length <= 200, safe);
        // A leading dot would make the file hidden on Unix.
        Assert.False(safe.StartsWith('.'), safe);
    }

    [Fact]
    public void Names_that_read_alike_once_made_safe_still_get_files_of_their_own()
    {
        Assert.NotEqual(SafeFileName.From("a/b"), SafeFileName.From("a\\b"));
        // "a_b" is plain and stays bare, while "a/b" becomes "a_b" plus a hash, so the two cannot
        // meet.
        Assert.NotEqual(SafeFileName.From("a/b"), SafeFileName.From("a_b"));
        // These differ only after 300 equal characters, beyond the length limit of 200, so the
        // hash must cover the whole name and not the shortened one.
        var longA = new string('x', 300) + "[A]";
        var longB = new string('x', 300) + "[B]";
        Assert.NotEqual(SafeFileName.From(longA), SafeFileName.From(longB));
    }

    [Theory]
    [InlineData('a')]
    [InlineData('z')]
    [InlineData('A')]
    [InlineData('Z')]
    [InlineData('0')]
    [InlineData('9')]
    public void Letters_and_digits_at_the_ends_of_their_ranges_stay_as_they_are(char c)
    {
        // Puts the character both after the dot and at the very end of the name.
        var name = "Ns." + c + "x" + c;
        Assert.Equal(name, SafeFileName.From(name));
    }

    /// <summary>
    /// The neighbours of the ranges: { follows z, @ comes before A, [ follows Z, / comes before 0
    /// and : follows 9. The last case is a letter, but outside ASCII.
    /// </summary>
    [Theory]
    [InlineData('{')]
    [InlineData('@')]
    [InlineData('[')]
    [InlineData('/')]
    [InlineData(':')]
    [InlineData('\u00e9')]
    public void Characters_just_outside_those_ranges_are_replaced_and_the_name_hashed(char c)
    {
        var safe = SafeFileName.From("Ns." + c + "x");

        Assert.StartsWith("Ns._x~", safe, StringComparison.Ordinal);
        Assert.Matches("^Ns\\._x~[0-9a-f]{12}$", safe);
    }

    [Fact]
    public void A_hashed_name_keeps_its_readable_part()
    {
        var safe = SafeFileName.From("Orrery.Tests.Box`1[[System.Int32, Core]]");

        // Every replaced character gives one underscore, so "[[", ", " and "]]" turn into two
        // each. The backtick and the dots stay.
        Assert.Matches("^Orrery\\.Tests\\.Box`1__System\\.Int32__Core__~[0-9a-f]{12}$", safe);
    }
}
