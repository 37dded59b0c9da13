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

    /// <summary>The user's data directory for an application: $XDG_DATA_HOME/app, ~/.local/share/app, %LOCALAPPDATA%\app.</summary>
    public static string DefaultFor(string appName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return System.IO.Path.Combine(baseDir, appName);
    }

    public string Combine(string fileName) => System.IO.Path.Combine(Path, fileName);

    public bool Exists(string fileName) => File.Exists(Combine(fileName));

    public FileStream OpenRead(string fileName) => new(Combine(fileName), FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>Opens for reading and writing, creating a missing file; an existing one is not truncated.</summary>
    public FileStream OpenOrCreate(string fileName) => new(Combine(fileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

    public string ReadAllText(string fileName) => File.ReadAllText(Combine(fileName));

    public void WriteAllText(string fileName, string text) => File.WriteAllText(Combine(fileName), text);
}
