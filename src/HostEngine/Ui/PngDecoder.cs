/*
 * Turns the bytes of a PNG into RGBA pixels in one pass. The stream overload of Decode only
 * gathers a bounded number of bytes and hands them to the span overload, which walks the chunks,
 * collects header, palette and compressed data, and inflates them into one buffer. Unfilter then
 * restores that buffer in place, and ToRgba widens it to four bytes a pixel, so the two must run
 * in that order. Both rely on the size, bit depth and colour type having been checked in the chunk
 * walk, and no state outlives a call.
 */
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
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int n;
        // At exactly the cap this still asks for one byte, so the request is never zero; a zero
        // request would return 0 and pass for the end of the stream.
        while ((n = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, MaxFileBytes + 1 - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > MaxFileBytes)
                throw new InvalidDataException($"the file is more than the {MaxFileBytes} bytes read at most");
        }

        // GetBuffer hands over the backing array without a copy. It is usually longer than what
        // was written, hence the cut to Length.
        return Decode(name, buffer.GetBuffer().AsSpan(0, (int)buffer.Length));
    }

    public static UiPicture Decode(string name, ReadOnlySpan<byte> file)
    {
        if (file.Length < Signature.Length || !file[..Signature.Length].SequenceEqual(Signature))
            throw new InvalidDataException("not a PNG file");

        // A colour type of -1 means no header has been met; the check after the loop depends on
        // it.
        int width = 0, height = 0, colorType = -1;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var compressed = new MemoryStream();
        var pos = Signature.Length;
        var ended = false;
        // Only an IEND chunk ends the walk: a file that stops earlier fails the length check
        // below, and bytes after IEND are not looked at.
        while (!ended)
        {
            if (pos + 8 > file.Length)
                throw new InvalidDataException("the file ends inside a chunk");
            var length = BinaryPrimitives.ReadInt32BigEndian(file[pos..]);
            var type = file.Slice(pos + 4, 4);
            // A chunk takes 12 bytes besides its data: 4 of length, 4 of type and 4 of checksum
            // behind the data. The sum is made in long because a length near the int maximum would
            // wrap negative and pass.
            if (length < 0 || pos + 12 + (long)length > file.Length)
                throw new InvalidDataException("a chunk runs past the end of the file");
            var data = file.Slice(pos + 8, length);
            pos += 12 + length;
            // Chunk types without a case here are stepped over, as pos has already moved on.
            switch (System.Text.Encoding.ASCII.GetString(type))
            {
                case "IHDR":
                    if (length < 13)
                        throw new InvalidDataException("the header is too short");
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    colorType = data[9];
                    // This bound also keeps the int arithmetic further down from overflowing: 4096
                    // × 4096 × 4 is 67,108,864 bytes.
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
                    // One compressed stream may be split over several IDAT chunks at any byte, so
                    // they are joined before inflating.
                    compressed.Write(data);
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

        // With 8 bits a sample, the channel count is also the bytes per pixel. A palette picture
        // has one channel, its index.
        var channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        var stride = width * channels;
        // Each row is led by one filter byte. A 100 × 100 RGBA picture has (400 + 1) × 100 =
        // 40,100 raw bytes, so fewer than 39 compressed bytes are refused below.
        var rawBytes = (long)(stride + 1) * height;
        if (compressed.Length * MaxDeflateRatio < rawBytes)
            throw new InvalidDataException("the picture data is shorter than its size");

        // Inflated into a buffer of exactly the declared size: whatever the data would inflate to
        // beyond it is never produced.
        var raw = new byte[rawBytes];
        // Writing left the position at the end, where the inflater would find nothing to read.
        compressed.Position = 0;
        try
        {
            using var z = new ZLibStream(compressed, CompressionMode.Decompress);
            z.ReadExactly(raw);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the picture data is shorter than its size");
        }

        Unfilter(raw, stride, height, channels);
        return new UiPicture(name, width, height, ToRgba(raw, width, height, channels, colorType, palette, transparency));
    }

    /// <summary>
    /// Undoes the row filters in place, top to bottom and left to right: each byte is rebuilt from
    /// neighbours to the left and above, which must already hold their restored values.
    /// </summary>
    private static void Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        for (var y = 0; y < height; y++)
        {
            var row = y * (stride + 1);
            var filter = raw[row];
            var cur = row + 1;
            // Negative on the first row, so it is used only when y > 0.
            var prev = cur - (stride + 1);
            for (var x = 0; x < stride; x++)
            {
                // The same byte of the pixel to the left, above, and above left; those outside the
                // picture count as 0.
                int a = x >= bpp ? raw[cur + x - bpp] : 0;
                int b = y > 0 ? raw[prev + x] : 0;
                int c = x >= bpp && y > 0 ? raw[prev + x - bpp] : 0;
                // The casts keep the low 8 bits, as the filters count modulo 256: 200 + 100 gives
                // 44. The average is taken from the full int sum, before any wrapping.
                raw[cur + x] = filter switch
                {
                    0 => raw[cur + x],
                    1 => (byte)(raw[cur + x] + a),
                    2 => (byte)(raw[cur + x] + b),
                    3 => (byte)(raw[cur + x] + ((a + b) >> 1)),
                    4 => (byte)(raw[cur + x] + Paeth(a, b, c)),
                    _ => throw new InvalidDataException($"row {y} has an unknown filter {filter}"),
                };
            }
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

    private static byte[] ToRgba(byte[] raw, int width, int height, int channels, int colorType, byte[]? palette, byte[]? transparency)
    {
        var pixels = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
        {
            // The last + 1 steps over the row's filter byte, which stays in the buffer after
            // Unfilter.
            var src = y * (width * channels + 1) + 1;
            for (var x = 0; x < width; x++, src += channels)
            {
                var o = (y * width + x) * 4;
                switch (colorType)
                {
                    case 0:
                        pixels[o] = pixels[o + 1] = pixels[o + 2] = raw[src];
                        pixels[o + 3] = 255;
                        break;
                    case 2:
                        pixels[o] = raw[src];
                        pixels[o + 1] = raw[src + 1];
                        pixels[o + 2] = raw[src + 2];
                        pixels[o + 3] = 255;
                        break;
                    case 3:
                        var i = raw[src];
                        // Entries are three bytes each: a palette of 6 bytes holds indexes 0 and
                        // 1, and index 2 would need byte 8. Decode has already refused a missing
                        // palette.
                        if (i * 3 + 2 >= palette!.Length)
                            throw new InvalidDataException($"palette index {i} is past the palette's end");
                        pixels[o] = palette[i * 3];
                        pixels[o + 1] = palette[i * 3 + 1];
                        pixels[o + 2] = palette[i * 3 + 2];
                        // The transparency list may be shorter than the palette; entries beyond it
                        // are opaque.
                        pixels[o + 3] = transparency is not null && i < transparency.Length ? transparency[i] : (byte)255;
                        break;
                    case 4:
                        pixels[o] = pixels[o + 1] = pixels[o + 2] = raw[src];
                        pixels[o + 3] = raw[src + 1];
                        break;
                    // Only colour type 6 gets here, since Decode refuses types outside the handled
                    // set.
                    default:
                        pixels[o] = raw[src];
                        pixels[o + 1] = raw[src + 1];
                        pixels[o + 2] = raw[src + 2];
                        pixels[o + 3] = raw[src + 3];
                        break;
                }
            }
        }

        return pixels;
    }
}
