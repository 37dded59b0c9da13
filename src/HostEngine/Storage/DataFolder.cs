namespace HostEngine.Storage;

/// <summary>The per-application folder for persistent data, and the file operations on it.</summary>
public sealed class DataFolder
{
    public DataFolder(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    /// <summary>
    /// The user's data directory for an application, or null with <paramref name="error"/> saying
    /// why there is none: on Windows %LOCALAPPDATA%\app; elsewhere, following the XDG base
    /// directory rules, $XDG_DATA_HOME/app when that is an absolute path, else $HOME/.local/share/app
    /// when HOME is an absolute path to a folder that exists. An unset, empty or relative variable is
    /// ignored, so the data never lands relative to wherever the game was started; nothing is created here.
    /// </summary>
    public static string? DefaultFor(string appName, out string? error) =>
        DefaultFor(appName, Environment.GetEnvironmentVariable, out error);

    /// <summary><see cref="DefaultFor(string, out string?)"/> with the environment read through <paramref name="variable"/>.</summary>
    public static string? DefaultFor(string appName, Func<string, string?> variable, out string? error)
    {
        error = null;
        if (OperatingSystem.IsWindows())
        {
            var local = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
            if (!string.IsNullOrEmpty(local))
                return System.IO.Path.Combine(local, appName);
            error = "the user's local application data folder is not known";
            return null;
        }

        var xdg = variable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathRooted(xdg))
            return System.IO.Path.Combine(xdg, appName);

        var home = variable("HOME");
        if (string.IsNullOrEmpty(home))
            error = "HOME is not set";
        else if (!System.IO.Path.IsPathRooted(home))
            error = $"HOME is '{home}', not an absolute path";
        else if (!Directory.Exists(home))
            error = File.Exists(home) ? $"HOME is '{home}', which is a file, not a folder" : $"the home folder '{home}' (HOME) does not exist";
        else
            return System.IO.Path.Combine(home, ".local", "share", appName);

        if (!string.IsNullOrEmpty(xdg))
            error += $", and XDG_DATA_HOME is '{xdg}', not an absolute path";
        return null;
    }

    public string Combine(string fileName) => System.IO.Path.Combine(Path, fileName);

    public bool Exists(string fileName) => File.Exists(Combine(fileName));

    public FileStream OpenRead(string fileName) => new(Combine(fileName), FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>Opens for reading and writing, creating a missing file; an existing one is not truncated.</summary>
    public FileStream OpenOrCreate(string fileName) => new(Combine(fileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

    public string ReadAllText(string fileName) => File.ReadAllText(Combine(fileName));

    public void WriteAllText(string fileName, string text) => File.WriteAllText(Combine(fileName), text);
}
