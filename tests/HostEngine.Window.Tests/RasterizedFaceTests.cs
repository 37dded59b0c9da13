/*
 * Checks that RasterizedFace.Read reports a bad font through its Error text instead of throwing.
 * The shipped font is read from the repository's content folder; the failing cases use a temporary
 * folder that belongs to one test. Error is null on success and otherwise names the file and the
 * fallback.
 */
using HostEngine.Window;

namespace HostEngine.Window.Tests;

/// <summary>
/// A face read and rasterised ahead of the window (no window needed): the shipped face comes
/// out whole, and a missing or damaged one says the very line a load in the window said.
/// </summary>
public sealed class RasterizedFaceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so cases do not see one another's files, and
    /// Dispose removes the folder afterwards.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("salvo-faces-").FullName;

    [Fact]
    public void The_shipped_face_rasterises_without_an_error()
    {
        using var face = RasterizedFace.Read(ShippedContent(), UiFonts.RegularFile, 64);

        Assert.Null(face.Error);
    }

    [Theory]
    [InlineData(null, "The font 'content/fonts/Face.ttf' does not exist; the built-in font is used instead.")]
    [InlineData(new byte[0], "The font 'content/fonts/Face.ttf' cannot be used (")]
    [InlineData(new byte[] { 0, 1, 0, 0, 0, 9, 0, 0 }, "The font 'content/fonts/Face.ttf' cannot be used (")]
    public void A_face_that_cannot_be_used_says_so_naming_its_file(byte[]? bytes, string line)
    {
        // Null stands for a missing file, so nothing is written; an empty array still writes a
        // file, of zero length, and must give the other message.
        if (bytes is not null)
        {
            Directory.CreateDirectory(Path.Combine(_root, "fonts"));
            File.WriteAllBytes(Path.Combine(_root, "fonts", "Face.ttf"), bytes);
        }

        using var face = RasterizedFace.Read(_root, "fonts/Face.ttf", 64);

        Assert.NotNull(face.Error);
        Assert.StartsWith(line, face.Error);
        Assert.EndsWith("the built-in font is used instead.", face.Error);
    }

    [Fact]
    public void Without_a_content_folder_the_face_does_not_exist()
    {
        using var face = RasterizedFace.Read(null, UiFonts.BoldFile, 64);

        Assert.Equal("The font 'content/fonts/DejaVuSans-Bold.ttf' does not exist; the built-in font is used instead.", face.Error);
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private static string ShippedContent()
    {
        var dir = AppContext.BaseDirectory;
        // Climbs from the test binaries to the folder holding the solution; GetDirectoryName
        // returns null at the drive's root, which ends the loop with an exception.
        while (!File.Exists(Path.Combine(dir, "Salvo.sln")))
            dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("the repository is not above the tests");
        return Path.Combine(dir, "src", "Salvo", "content");
    }
}
