/*
 * Checks the limits the PNG decoder keeps on picture size, file size and memory, for input given
 * as bytes and as a stream. PngFixture and Deflate build the files, some with headers that do not
 * match their data. Memory is judged by the difference in the current thread's allocation counter
 * around Decode, so files must be built before the first reading and decoding must stay on the
 * test's thread.
 */
using System.IO.Compression;
using HostEngine.Ui;

namespace HostEngine.Tests.Ui;

public class PngDecoderTests
{
    // An 8192 × 8192 blank picture: about 260 KB of file that would inflate to 268 MB of rows.
    private static readonly Lazy<byte[]> Bomb = new(() => PngFixture.Blank(8192, 8192));

    /// <summary>
    /// Each case carries a function and not its bytes, so a file is built when its case runs. The
    /// 4096 × 4096 case passes the size limit and fails on its data: it declares about 67 MB of
    /// pixels over 64 bytes of rows.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Refused => new()
    {
        { "zlib bomb of 8192 × 8192", () => Bomb.Value, "8192 × 8192 is not supported" },
        { "one side past the limit", () => PngFixture.Blank(PngDecoder.MaxSide + 1, 1), "is not supported" },
        { "the other side past the limit", () => PngFixture.Blank(1, PngDecoder.MaxSide + 1), "is not supported" },
        { "4096 × 4096 declared over a few bytes of data", () => PngFixture.Png(4096, 4096, Deflate(new byte[64])), "shorter than its size" },
        { "negative width", () => PngFixture.Png(-1, 4, Deflate(new byte[64])), "is not supported" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_picture_too_large_for_its_data_or_the_limit_is_refused_before_it_is_inflated(string damage, Func<byte[]> file, string reason)
    {
        var bytes = file();

        // The counter only grows and a collection does not lower it, so even a buffer dropped at
        // once would show. For the 8192 × 8192 file of about 260 KB the allowance comes to some 2
        // MB, against 268 MB of rows.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var ex = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode("big", bytes));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(ex.Message.Contains(reason, StringComparison.Ordinal), $"{damage}: {ex.Message}");
        // The compressed data is copied once; no buffer for the declared size is made.
        Assert.True(allocated < bytes.Length * 4L + 1024 * 1024, $"{damage}: {allocated} bytes allocated");
    }

    [Fact]
    public void A_picture_at_the_limit_decodes()
    {
        // MaxSide itself is allowed and MaxSide + 1 is refused above, so the two tests together
        // fix the limit as inclusive.
        var picture = PngDecoder.Decode("wide", PngFixture.Blank(PngDecoder.MaxSide, 2));

        Assert.Equal((PngDecoder.MaxSide, 2), (picture.Width, picture.Height));
        Assert.All(picture.Pixels, b => Assert.Equal(0, b));
    }

    [Fact]
    public void Data_that_inflates_past_the_declared_size_is_not_read_beyond_it()
    {
        // Two rows declared, a thousand rows of data.
        var rows = new byte[1000 * (4 * 4 + 1)];
        // A row is one filter byte and 4 pixels of 4 bytes, 17 in all. The data holds 17,000
        // bytes, of which the declared two rows need 34 and yield 32 bytes of pixels.
        var picture = PngDecoder.Decode("long", PngFixture.Png(4, 2, Deflate(rows)));

        Assert.Equal(4 * 2 * 4, picture.Pixels.Length);
    }

    [Fact]
    public void A_stream_longer_than_the_cap_is_refused_at_the_cap()
    {
        // The stream can neither seek nor tell its length, so the decoder can only find the excess
        // by counting what it reads.
        var ex = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode("zero", new ZeroStream(PngDecoder.MaxFileBytes * 2)));

        Assert.Contains("read at most", ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_picture_at_the_largest_size_is_read_from_its_file_with_little_beyond_its_pixels()
    {
        var path = Path.Combine(Path.GetTempPath(), $"salvo-png-{Guid.NewGuid():N}.png");
        File.WriteAllBytes(path, PngFixture.Blank(PngDecoder.MaxSide, PngDecoder.MaxSide));
        try
        {
            // Declared inside the try, so the file is closed before the finally block deletes it;
            // some systems refuse to delete an open file.
            using var file = File.OpenRead(path);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var picture = PngDecoder.Decode("largest", file);
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            // 8192 × 8192 is refused while this size is accepted, so MaxSide is below 8192 and the
            // product stays under 2^28, within the range of an int.
            long pixels = PngDecoder.MaxSide * PngDecoder.MaxSide * 4;
            Assert.Equal(pixels, picture.Pixels.Length);
            // The pixels themselves, the file and a couple of rows: no second picture-sized buffer.
            Assert.True(allocated < pixels + file.Length * 2 + 1024 * 1024, $"{allocated} bytes allocated for {pixels} bytes of pixels");
        }
        finally
        {
            File.Delete(path);
        }
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var z = new MemoryStream();
        // The compressor must be disposed before ToArray, since its last block and checksum are
        // written only then; leaveOpen keeps the memory stream usable after that.
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
            zs.Write(raw);
        return z.ToArray();
    }

    /// <summary>Reads as /dev/zero does, after a PNG signature, up to a length (a file that grew after its size was checked).</summary>
    private sealed class ZeroStream(long length) : Stream
    {
        private long _position;

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => _position; set => throw new NotSupportedException(); }

        /// <summary>
        /// Gives out at most what is left of the length, then 0, which readers take as the end.
        /// With a length of 10, a read of 16 returns 10 bytes, the 8 of the signature and two
        /// zeros, and the next read returns 0.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count)
        {
            ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
            count = (int)Math.Min(count, length - _position);
            for (var i = 0; i < count; i++, _position++)
                buffer[offset + i] = _position < signature.Length ? signature[(int)_position] : (byte)0;
            return count;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
