/*
 * Checks how DefaultFor picks an application's data folder from XDG_DATA_HOME and HOME, and what
 * error it gives when neither will do. The variables come from a lookup function that the tests
 * pass in, so the process's real environment is neither read nor changed.
 */
using HostEngine.Storage;

namespace HostEngine.Tests;

/// <summary>Where an application's data folder is found from the environment, by the XDG base directory rules.</summary>
public sealed class DataFolderPlaceTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("data-place-home-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Theory]
    [InlineData("/xdg/data", "HOME", "/xdg/data/App")]
    [InlineData(null, "HOME", "HOME/.local/share/App")]
    [InlineData("", "HOME", "HOME/.local/share/App")]
    [InlineData("relative/data", "HOME", "HOME/.local/share/App")]
    [InlineData("./data", "HOME", "HOME/.local/share/App")]
    public void An_absolute_XDG_DATA_HOME_wins_and_anything_else_falls_back_to_HOME(string? xdg, string home, string expected)
    {
        // Attribute arguments must be constants, but the home folder is made at run time, so HOME
        // in the cases stands for _home and is replaced in both the input and the expected path.
        var place = DataFolder.DefaultFor("App", Environment(xdg, home.Replace("HOME", _home, StringComparison.Ordinal)), out var error);

        Assert.Null(error);
        Assert.Equal(expected.Replace("HOME", _home, StringComparison.Ordinal), place);
        Assert.False(Directory.Exists(Path.Combine(_home, ".local")), "the folder was made by looking it up");
    }

    [Theory]
    [InlineData(null, null, "HOME is not set")]
    [InlineData(null, "", "HOME is not set")]
    [InlineData(null, "home/me", "HOME is 'home/me', not an absolute path")]
    [InlineData(null, "/nonexistent-home-of-salvo", "the home folder '/nonexistent-home-of-salvo' (HOME) does not exist")]
    [InlineData("data", "~", "HOME is '~', not an absolute path, and XDG_DATA_HOME is 'data', not an absolute path")]
    public void Without_an_absolute_XDG_DATA_HOME_or_an_existing_absolute_HOME_there_is_no_folder_and_the_error_says_why(string? xdg, string? home, string why)
    {
        Assert.Null(DataFolder.DefaultFor("App", Environment(xdg, home), out var error));

        // XDG_DATA_HOME is named in the error when it was set but relative; when it is null, the
        // text speaks of HOME alone. An empty HOME counts as not set.
        Assert.Equal(why, error);
        Assert.False(Directory.Exists("/nonexistent-home-of-salvo"));
    }

    /// <summary>
    /// Inside this class the name hides System.Environment. Names other than the two variables give
    /// null, as unset ones do.
    /// </summary>
    private static Func<string, string?> Environment(string? xdg, string? home) =>
        name => name switch { "XDG_DATA_HOME" => xdg, "HOME" => home, _ => null };
}
