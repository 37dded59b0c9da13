/*
 * Decodes a PNG file into plain colour bytes so that tests can look at single pixels of a
 * screenshot. Read walks the file's chunks, takes the size and format from the header, joins the
 * compressed parts and inflates them. Unfilter then undoes the per-row prediction, with Paeth as
 * one of its predictors, and the indexer reads from the result. Formats outside 8-bit,
 * non-interlaced RGB and RGBA are refused rather than misread.
 */
using System.Buffers.Binary;
using System.IO.Compression;

/// <summary>The pixels of an 8-bit RGB or RGBA PNG, as the window's screenshots are written.</summary>
internal sealed class PngPixels
{
    /// <summary>
    /// Rows from top to bottom without their filter bytes, Width * Height * _channels bytes in all.
    /// </summary>
    private readonly byte[] _data;
    private readonly int _channels;

    private PngPixels(int width, int height, int channels, byte[] data)
    {
        Width = width;
        Height = height;
        _channels = channels;
        _data = data;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Red, green and blue of the pixel in column x, row y counted from the top, in 0..255.</summary>
    public (int R, int G, int B) this[int x, int y]
    {
        get
        {
            // With a width of 100 and 3 channels, the pixel (2, 1) starts at (100 + 2) * 3 = 306.
            // Callers keep x below Width, since a larger x lands in the next row. Alpha, where
            // present, is passed over.
            var i = (y * Width + x) * _channels;
            return (_data[i], _data[i + 1], _data[i + 2]);
        }
    }

    public static PngPixels Read(string path)
    {
        var file = File.ReadAllBytes(path);
        int width = 0, height = 0, channels = 0;
        using var packed = new MemoryStream();
        // The first 8 bytes are the PNG signature and are skipped without a check.
        for (var at = 8; at < file.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var body = file.AsSpan(at + 8, length);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                Assert.Equal(8, body[8]);
                channels = body[9] switch { 2 => 3, 6 => 4, _ => throw new InvalidDataException($"colour type {body[9]} is not read here") };
                // An interlaced image stores its pixels in several passes, which Unfilter's plain
                // row order could not follow.
                Assert.Equal(0, body[12]);
            }
            else if (type == "IDAT")
            {
                // One compressed stream may be split over several IDAT chunks, so the parts are
                // joined before anything is inflated.
                packed.Write(body);
            }

            // 12 is the chunk's length, type and checksum, 4 bytes each; the 13-byte header thus
            // leads from 8 to 33. The checksum is not verified.
            at += 12 + length;
        }

        // Writing left the position at the end, where the inflater would find nothing to read.
        packed.Position = 0;
        using var inflate = new ZLibStream(packed, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        inflate.CopyTo(raw);
        return new PngPixels(width, height, channels, Unfilter(raw.ToArray(), width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int bpp)
    {
        var stride = width * bpp;
        var data = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // Each raw row is one byte longer than stride, as its filter type comes first.
            var filter = raw[y * (stride + 1)];
            for (var x = 0; x < stride; x++)
            {
                // The left, upper and upper-left neighbours, 0 beyond the edge. They come from
                // data, already restored, so rows must be handled downwards and bytes from left to
                // right.
                int a = x >= bpp ? data[y * stride + x - bpp] : 0;
                int b = y > 0 ? data[(y - 1) * stride + x] : 0;
                int c = x >= bpp && y > 0 ? data[(y - 1) * stride + x - bpp] : 0;
                var v = raw[y * (stride + 1) + 1 + x];
                // The cast keeps the low 8 bits, as the format's arithmetic is modulo 256: 250 +
                // 10 gives 4.
                data[y * stride + x] = (byte)(filter switch
                {
                    0 => v,
                    1 => v + a,
                    2 => v + b,
                    3 => v + ((a + b) >> 1),
                    4 => v + Paeth(a, b, c),
                    _ => throw new InvalidDataException($"filter {filter}"),
                });
            }
        }

        return data;
    }

    /// <summary>
    /// Returns the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 15
    /// the estimate is 15, the distances are 5, 5 and 0, and c is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
