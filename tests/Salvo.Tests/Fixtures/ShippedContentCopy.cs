/// <summary>A copy of the shipped content in a folder named "content" of its own, for a test to change.</summary>
internal sealed class ShippedContentCopy : IDisposable
{
    public ShippedContentCopy()
    {
        Dir = Directory.CreateTempSubdirectory("salvo-content-").FullName;
        Root = Path.Combine(Dir, "content");
        foreach (var file in Directory.GetFiles(GameBoot.ContentRoot, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Root, Path.GetRelativePath(GameBoot.ContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public string Dir { get; }

    public string Root { get; }

    /// <summary>Writes <paramref name="text"/> over the content file at <paramref name="relative"/> ("Settings/X.json").</summary>
    public void Write(string relative, string text) => File.WriteAllText(Path.Combine(Root, relative), text);

    public string Read(string relative) => File.ReadAllText(Path.Combine(Root, relative));

    public void Dispose() => Directory.Delete(Dir, recursive: true);
}
