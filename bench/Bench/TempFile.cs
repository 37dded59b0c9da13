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
