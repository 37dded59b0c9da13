/*
 * Writes the given files into a fresh temporary folder before the engine that reads them is built,
 * then registers this test assembly with its content; disposal stops the engine before deleting
 * the folder.
 */
namespace HostEngine.Tests;

/// <summary>A content folder in a temporary directory, written from relative path and text pairs.</summary>
internal sealed class ContentFixture : IDisposable
{
    public ContentFixture(params (string Path, string Json)[] files)
    {
        Dir = Directory.CreateTempSubdirectory("content-test-").FullName;
        Root = Path.Combine(Dir, "content");
        foreach (var (path, json) in files)
        {
            var full = Path.Combine(Root, path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, json);
        }

        // With no files the loop creates nothing, so the root is made here; for an existing folder
        // this does nothing.
        Directory.CreateDirectory(Root);
        Test = new TestEngine(Root);
        Test.Engine.Content.RegisterAssembly(typeof(ContentFixture).Assembly);
    }

    public string Dir { get; }

    public string Root { get; }

    public TestEngine Test { get; }

    public Engine Engine => Test.Engine;

    public void Dispose()
    {
        Test.Dispose();
        Directory.Delete(Dir, recursive: true);
    }
}
