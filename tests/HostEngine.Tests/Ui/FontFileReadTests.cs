/*
 * Checks how FontFile.Read treats a name inside a content folder: a good font comes back byte for
 * byte, a missing one throws FileNotFoundException, and one that breaks the file rules throws
 * InvalidDataException with a reason. Each test builds its own temporary content folder and
 * deletes it in a finally block.
 */
using HostEngine.Ui;

namespace HostEngine.Tests.Ui;

public class FontFileReadTests
{
    [Theory]
    [InlineData("a FIFO", "a FIFO, not a plain file")]
    [InlineData("a link out of the content", "a link that leads outside the content folder")]
    [InlineData("too large", "more than the")]
    [InlineData("damaged", "not a TrueType font")]
    [InlineData("outside by name", "outside the content folder")]
    public void A_font_that_breaks_the_content_file_rules_is_refused_without_blocking(string kind, string reason)
    {
        var root = Directory.CreateTempSubdirectory("salvo-font-").FullName;
        var outside = Path.Combine(Path.GetTempPath(), $"salvo-font-outside-{Guid.NewGuid():N}.ttf");
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "fonts"));
            var file = Path.Combine(root, "fonts", "Face.ttf");
            // A good font, so the link and the "../" name can only be refused for where they lead,
            // not for what they hold.
            File.WriteAllBytes(outside, FontFixture.Shipped());
            switch (kind)
            {
                case "a FIFO":
                    // Opening a FIFO for reading waits for a writer, and none ever comes here.
                    System.Diagnostics.Process.Start("mkfifo", file).WaitForExit();
                    break;
                case "a link out of the content":
                    File.CreateSymbolicLink(file, outside);
                    break;
                case "too large":
                    using (var s = File.Create(file))
                        s.SetLength(FontFile.MaxFileBytes + 1);
                    break;
                case "damaged":
                    File.WriteAllText(file, "not a font");
                    break;
            }

            // root lies directly in the temp folder, so one step up reaches the outside file.
            var name = kind == "outside by name" ? "../" + Path.GetFileName(outside) : "fonts/Face.ttf";
            Exception? error = null;
            // Record.Exception carries the failure back to the test, as an unhandled exception on
            // a thread would end the process. A background thread does not keep the process alive
            // if the read hangs, and error is read only after Join has succeeded.
            var reader = new Thread(() => error = Record.Exception(() => FontFile.Read(root, name))) { IsBackground = true };
            reader.Start();
            Assert.True(reader.Join(TimeSpan.FromSeconds(5)), "the read blocked");

            var refused = Assert.IsType<InvalidDataException>(error);
            Assert.Contains(reason, refused.Message, StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(outside);
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void A_good_font_in_the_content_is_read_whole_and_a_missing_one_is_not_found()
    {
        var root = Directory.CreateTempSubdirectory("salvo-font-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "fonts"));
            File.WriteAllBytes(Path.Combine(root, "fonts", "Face.ttf"), FontFixture.Shipped());

            Assert.Equal(FontFixture.Shipped(), FontFile.Read(root, "fonts/Face.ttf"));
            Assert.Throws<FileNotFoundException>(() => FontFile.Read(root, "fonts/None.ttf"));
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
