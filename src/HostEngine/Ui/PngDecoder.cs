using System.Buffers.Binary;
using System.IO.Compression;

namespace HostEngine.Ui;

/// <summary>
/// Reads PNG files into <see cref="UiPicture"/>s: 8-bit greyscale, grey with alpha, RGB, RGBA and
/// palette pictures (with their transparency), not interlaced. Anything else, or a damaged file,
/// is an <see cref="InvalidDataException"/> saying what is wrong.
/// </summary>
public static class PngDecoder
{
    /// <summary>The widest and tallest picture read; a larger one is refused before anything is inflated.</summary>
    public const int MaxSide = 4096;

    /// <summary>The largest file read from a stream; the content's pictures are a small fraction of it.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    // Deflate cannot do better than about 1032 to 1: less compressed data than that for the
    // declared size cannot fill it, and is refused before the pixel buffers are allocated.
    private const int MaxDeflateRatio = 1032;
    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static UiPicture Decode(string name, Stream stream)
    {
        // Read one byte past the cap to see a stream that runs on (a device, a file still growing).
        // A stream that knows its length is read into a buffer of that size, not one grown by doubling.
        var expected = stream.CanSeek ? Math.Clamp(stream.Length - stream.Position, 0, MaxFileBytes) : 64 * 1024;
        var buffer = new byte[expected + 1];
        var read = 0;
        int n;
        while ((n = stream.Read(buffer, read, buffer.Length - read)) > 0)
        {
            read += n;
            if (read > MaxFileBytes)
                throw new InvalidDataException($"the file is more than the {MaxFileBytes} bytes read at most");
            if (read == buffer.Length)
                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, MaxFileBytes + 1));
        }

        return Decode(name, buffer.AsSpan(0, read));
    }

    public static UiPicture Decode(string name, ReadOnlySpan<byte> file)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file");

        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? transparency = null;
        var idatBytes = 0L;
        var pos = Signature.Length;
        var ended = false;
        while (!ended)
        {
            if (pos + 8 > file.Length)
                throw new InvalidDataException("the file ends inside a chunk");
            var length = BinaryPrimitives.ReadInt32BigEndian(file[pos..]);
            var type = file.Slice(pos + 4, 4);
            if (length < 0 || pos + 12 + (long)length > file.Length)
                throw new InvalidDataException("a chunk runs past the end of the file");
            var data = file.Slice(pos + 8, length);
            pos += 12 + length;
            switch (System.Text.Encoding.ASCII.GetString(type))
            {
                case "IHDR":
                    if (length < 13)
                        throw new InvalidDataException("the header is too short");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    colorType = data[9];
                    if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
                        throw new InvalidDataException($"a size of {width} × {height} is not supported (at most {MaxSide} × {MaxSide})");
                    if (data[8] != 8)
                        throw new InvalidDataException($"a bit depth of {data[8]} is not supported (only 8)");
                    if (data[12] != 0)
                        throw new InvalidDataException("interlaced pictures are not supported");
                    if (colorType is not (0 or 2 or 3 or 4 or 6))
                        throw new InvalidDataException($"colour type {colorType} is not a PNG colour type");
                    break;
                case "PLTE":
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    transparency = data.ToArray();
                    break;
                case "IDAT":
                    idatBytes += length;
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
        }

        if (colorType < 0)
            throw new InvalidDataException("the header chunk is missing");
        if (colorType == 3 && palette is null)
            throw new InvalidDataException("a palette picture without a palette");

        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = width * channels;
        var rawBytes = (long)(stride + 1) * height;
        if (idatBytes * MaxDeflateRatio < rawBytes)
            throw new InvalidDataException("the picture data is shorter than its size");

        // The data chunks joined, in a buffer of exactly their size.
        var compressed = new byte[idatBytes];
        var at = 0;
        for (pos = Signature.Length; at < compressed.Length; )
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(file[pos..]);
            if (file.Slice(pos + 4, 4).SequenceEqual("IDAT"u8))
            {
                file.Slice(pos + 8, length).CopyTo(compressed.AsSpan(at));
                at += length;
            }

            pos += 12 + length;
        }

        // Inflated a row at a time and each row unfiltered against the one before, straight into
        // the picture's pixels: beside them only two rows are held, and whatever the data would
        // inflate to beyond the declared rows is never produced.
        var pixels = new byte[width * height * 4];
        var previous = new byte[stride + 1];
        var current = new byte[stride + 1];
        try
        {
            using var z = new ZLibStream(new MemoryStream(compressed, writable: false), CompressionMode.Decompress);
            for (var y = 0; y < height; y++)
            {
                z.ReadExactly(current);
                Unfilter(current, y > 0 ? previous : null, y, channels);
                ToRgba(current, pixels.AsSpan(y * width * 4, width * 4), width, channels, colorType, palette, transparency);
                (previous, current) = (current, previous);
            }
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the picture data is shorter than its size");
        }

        return new UiPicture(name, width, height, pixels);
    }

    /// <summary>Undoes the filter of one row (its filter byte first) against the row above it, none for the first.</summary>
    private static void Unfilter(byte[] row, byte[]? above, int y, int bpp)
    {
        var filter = row[0];
        var stride = row.Length - 1;
        for (var x = 1; x <= stride; x++)
        {
            int a = x > bpp ? row[x - bpp] : 0;
            int b = above is not null ? above[x] : 0;
            int c = x > bpp && above is not null ? above[x - bpp] : 0;
            row[x] = filter switch
            {
                0 => row[x],
                1 => (byte)(row[x] + a),
                2 => (byte)(row[x] + b),
                3 => (byte)(row[x] + ((a + b) >> 1)),
                4 => (byte)(row[x] + Paeth(a, b, c)),
                _ => throw new InvalidDataException($"row {y} has an unknown filter {filter}"),
            };
        }
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 100, b =
    /// 120, c = 100 the estimate is 120, so b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void ToRgba(byte[] row, Span<byte> pixels, int width, int channels, int colorType, byte[]? palette, byte[]? transparency)
    {
        var src = 1;
        for (var x = 0; x < width; x++, src += channels)
        {
            var o = x * 4;
            switch (colorType)
            {
                case 0:
                    pixels[o] = pixels[o + 1] = pixels[o + 2] = row[src];
                    pixels[o + 3] = 255;
                    break;
                case 2:
                    pixels[o] = row[src];
                    pixels[o + 1] = row[src + 1];
                    pixels[o + 2] = row[src + 2];
                    pixels[o + 3] = 255;
                    break;
                case 3:
                    var i = row[src];
                    if (i * 3 + 2 >= palette!.Length)
                        throw new InvalidDataException($"palette index {i} is past the palette's end");
                    pixels[o] = palette[i * 3];
                    pixels[o + 1] = palette[i * 3 + 1];
                    pixels[o + 2] = palette[i * 3 + 2];
                    pixels[o + 3] = transparency is not null && i < transparency.Length ? transparency[i] : (byte)255;
                    break;
                case 4:
                    pixels[o] = pixels[o + 1] = pixels[o + 2] = row[src];
                    pixels[o + 3] = row[src + 1];
                    break;
                default:
                    pixels[o] = row[src];
                    pixels[o + 1] = row[src + 1];
                    pixels[o + 2] = row[src + 2];
                    pixels[o + 3] = row[src + 3];
                    break;
            }
        }
    }
}
