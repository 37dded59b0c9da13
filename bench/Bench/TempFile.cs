/// <summary>A file of its own in the temporary folder, deleted with this.</summary>
internal sealed class TempFile(string prefix, string suffix) : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N") + suffix);

    public void Dispose()
    {
        try
        {
            File.Delete(Path);
        }
        catch (IOException)
        {
            // Still open elsewhere: the temporary folder keeps it.
        }
    }
}

/// <summary>A folder of its own in the temporary folder, deleted with all it holds.</summary>
internal sealed class TempFolder(string prefix) : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory(prefix).FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // Something still holds a file; the temporary folder keeps it.
        }
    }
}
