using System.Buffers.Binary;
using System.IO.Compression;

namespace HostEngine.Tests.Ui;

/// <summary>Writes RGBA PNG files: small ones, each row with the filter asked for, so the decoder meets them all, and blank ones of any declared size.</summary>
internal static class PngFixture
{
    public static byte[] Rgba(int width, int height, byte[] pixels, params byte[] filters)
    {
        var stride = width * 4;
        var raw = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            var filter = filters.Length == 0 ? (byte)0 : filters[y % filters.Length];
            raw[y * (stride + 1)] = filter;
            for (var x = 0; x < stride; x++)
            {
                int cur = pixels[y * stride + x];
                int a = x >= 4 ? pixels[y * stride + x - 4] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= 4 && y > 0 ? pixels[(y - 1) * stride + x - 4] : 0;
                int predicted = filter switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => Paeth(a, b, c), _ => 0 };
                raw[y * (stride + 1) + 1 + x] = (byte)(cur - predicted);
            }
        }

        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
            zs.Write(raw);
        return Png(width, height, z.ToArray());
    }

    /// <summary>
    /// An all-transparent RGBA picture of any declared size, compressed row by row so that even a
    /// huge one (a zlib bomb: a few hundred KB that inflate to hundreds of MB) is cheap to make.
    /// </summary>
    public static byte[] Blank(int width, int height)
    {
        var row = new byte[width * 4 + 1];
        using var z = new MemoryStream();
        using (var zs = new ZLibStream(z, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (var y = 0; y < height; y++)
                zs.Write(row);
        }

        return Png(width, height, z.ToArray());
    }

    /// <summary>An RGBA picture declaring <paramref name="width"/> × <paramref name="height"/> around the zlib data given.</summary>
    public static byte[] Png(int width, int height, byte[] zlib)
    {
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 6;
        using var png = new MemoryStream();
        png.Write([137, 80, 78, 71, 13, 10, 26, 10]);
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", zlib);
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var n = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The decoder leaves damage to zlib's own check, so the chunk checksums stay blank here.
        s.Write(new byte[4]);
    }

    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
