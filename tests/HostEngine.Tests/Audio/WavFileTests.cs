/*
 * Checks the WAV reader against files built byte by byte, and the writer against the reader and
 * the expected header layout. Wav builds an ordinary file with one format and one data chunk. Riff
 * strings together arbitrary chunks whose declared sizes may be false, with FmtBody supplying the
 * format chunk's content. The damaged files are table rows, each paired with a piece of the
 * message the reader must give.
 */
using HostEngine.Content;
using HostEngine.Core;
using System.Buffers.Binary;
using HostEngine.Audio;

namespace HostEngine.Tests.Audio;

public class WavFileTests
{
    [Fact]
    public void What_the_writer_writes_reads_back_with_its_rate_and_clipped_samples()
    {
        var stream = new MemoryStream();
        using (var writer = new WavWriter(stream, 22050))
            writer.Write([0f, 0.5f, -0.5f, 1.5f, -2f]);

        // ToArray works on a closed MemoryStream, so it can follow the writer's disposal.
        var bytes = stream.ToArray();
        // A 44-byte header and five 16-bit samples.
        Assert.Equal(44 + 10, bytes.Length);
        Assert.Equal(10u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));
        var clip = WavFile.Read(bytes, "round");
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(5, clip.SampleCount);
        var s = clip.Samples.ToArray();
        Assert.Equal(0.5f, s[1], 3);
        Assert.Equal(-0.5f, s[2], 3);
        // 1.5 and -2 lie outside the sample range and must come back as 1 and -1 instead of
        // wrapping to the other sign.
        Assert.Equal(1f, s[3], 3);
        Assert.Equal(-1f, s[4], 3);
    }

    /// <summary>
    /// Eight-bit samples are unsigned around 128, so 192 is 0.5 and 64 is -0.5, with mean 0. Wider
    /// PCM is signed little-endian: 00 40 is 16384 / 32768 = 0.5, and 00 00 C0 is -0.5. Format code
    /// 1 is integer PCM and 3 is floating point.
    /// </summary>
    public static TheoryData<ushort, ushort, byte[], float> Formats => new()
    {
        // format code, bits, one stereo frame (left, right), the mono sample it gives
        { 1, 8, [192, 64], 0f },
        { 1, 8, [192, 192], 0.5f },
        { 1, 16, [0x00, 0x40, 0x00, 0x40], 0.5f },
        { 1, 24, [0x00, 0x00, 0xC0, 0x00, 0x00, 0xC0], -0.5f },
        { 3, 32, [.. BitConverter.GetBytes(0.25f), .. BitConverter.GetBytes(0.75f)], 0.5f },
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Stereo_files_of_every_supported_format_become_mono(ushort format, ushort bits, byte[] frame, float expected)
    {
        var clip = WavFile.Read(Wav(format, 2, 8000, bits, frame), "f");
        Assert.Equal(8000, clip.Frequency);
        // Two channel values make one frame, and so one mono sample.
        Assert.Equal(1, clip.SampleCount);
        Assert.Equal(expected, clip.Samples[0], 3);
    }

    /// <summary>
    /// A correct 16-byte body that the rows below cut short or pair with a false size.
    /// </summary>
    private static readonly byte[] Fmt16Mono = FmtBody(1, 1, 8000, 16);

    /// <summary>
    /// "header only" keeps 36 bytes whose RIFF size still promises more, while "no data chunk" has
    /// a correct RIFF size, hence the different reasons. In the infinite case each channel is
    /// finite, but 3e38 + 3e38 exceeds the float range. A LIST size of uint.MaxValue - 7 is -8 as a
    /// signed int, which would cancel the 8-byte chunk header and leave a reader on the same spot.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "wrong magic", "RIFX\0\0\0\0WAVE"u8.ToArray(), "not a WAV file" },
        { "three bytes", [1, 2, 3], "not a WAV file" },
        { "ADPCM", Wav(2, 1, 8000, 4, [1, 2]), "unsupported format" },
        { "12-bit PCM", Wav(1, 1, 8000, 12, [1, 2]), "unsupported format" },
        { "0-bit PCM", Wav(1, 1, 8000, 0, [1, 2]), "unsupported format" },
        { "64-bit PCM", Wav(1, 1, 8000, 64, new byte[8]), "unsupported format" },
        { "64-bit float", Wav(3, 1, 8000, 64, new byte[8]), "unsupported format" },
        { "data cut short", Wav(1, 1, 8000, 16, [1, 2, 3, 4])[..^2], "truncated" },
        { "header only", Wav(1, 1, 8000, 16, [1, 2])[..36], "truncated" },
        { "zero channels", Wav(1, 0, 8000, 16, [1, 2]), "unusable format" },
        { "zero rate", Wav(1, 1, 0, 16, [1, 2]), "unusable format" },
        { "negative rate", Wav(1, 1, int.MinValue, 16, [1, 2]), "unusable format" },
        { "absurd rate", Wav(1, 1, 100_000_000, 16, [1, 2]), "unusable format" },
        { "NaN float sample", Wav(3, 1, 8000, 32, BitConverter.GetBytes(float.NaN)), "not a finite number" },
        { "infinite float sample", Wav(3, 2, 8000, 32, [.. BitConverter.GetBytes(3e38f), .. BitConverter.GetBytes(3e38f)]), "not a finite number" },
        { "no format chunk", Riff(("data", 2, [1, 2])), "before the format chunk" },
        { "no data chunk", Riff(("fmt ", 16, Fmt16Mono)), "no sample data" },
        { "no chunks at all", Riff(), "no format chunk" },
        { "format chunk too small", Riff(("fmt ", 14, Fmt16Mono[..14]), ("data", 2, [1, 2])), "cut short" },
        { "format chunk past the end", Riff(("fmt ", 16, Fmt16Mono[..10])), "cut short" },
        { "data size of 4 GB", Riff(("fmt ", 16, Fmt16Mono), ("data", uint.MaxValue, [1, 2])), "truncated" },
        { "data size near 2^31", Riff(("fmt ", 16, Fmt16Mono), ("data", 0x7FFFFFF0, [1, 2])), "truncated" },
        // Sizes of an extra chunk that wrapped the reader's position around or past int range.
        { "LIST of 2^31 - 16 bytes", Riff(("fmt ", 16, Fmt16Mono), ("LIST", 0x7FFFFFF0, [1, 2]), ("data", 2, [1, 2])), "no sample data" },
        { "LIST of 2^31 - 1 bytes", Riff(("fmt ", 16, Fmt16Mono), ("LIST", int.MaxValue, [1, 2]), ("data", 2, [1, 2])), "no sample data" },
        { "LIST of 2^31 bytes", Riff(("fmt ", 16, Fmt16Mono), ("LIST", 0x80000000, [1, 2]), ("data", 2, [1, 2])), "no sample data" },
        { "LIST of 4 GB - 1", Riff(("fmt ", 16, Fmt16Mono), ("LIST", uint.MaxValue, [1, 2]), ("data", 2, [1, 2])), "no sample data" },
        { "LIST of 4 GB - 8 before fmt", Riff(("LIST", uint.MaxValue - 7, [1, 2]), ("fmt ", 16, Fmt16Mono), ("data", 2, [1, 2])), "no format chunk" },
        { "fmt of 2^31 bytes", Riff(("fmt ", 0x80000000, Fmt16Mono), ("data", 2, [1, 2])), "no sample data" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_with_its_reason(string damage, byte[] file, string reason)
    {
        // Throws accepts this exact exception type only, so an index or overflow error escaping
        // from the reader fails the row.
        var ex = Assert.Throws<InvalidDataException>(() => WavFile.Read(file, "bad"));
        Assert.True(ex.Message.Contains(reason, StringComparison.Ordinal), $"{damage}: {ex.Message}");
    }

    [Fact]
    public void Odd_sized_chunks_are_skipped_with_their_pad_byte_and_a_ragged_data_end_is_dropped()
    {
        // LIST declares 3 bytes and carries a fourth as padding; without skipping it the data
        // chunk's id would be read one byte off. Data declares 5: four bytes make 0.5 and -0.5,
        // and the fifth is half a sample.
        var file = Riff(("fmt ", 16, Fmt16Mono), ("LIST", 3, [9, 9, 9, 0]), ("data", 5, [0, 0x40, 0, 0xC0, 7, 0]));

        var clip = WavFile.Read(file, "odd");

        Assert.Equal([0.5f, -0.5f], clip.Samples.ToArray());
    }

    [Fact]
    public void Stereo_24_bit_frames_become_the_mean_of_their_channels_in_order()
    {
        // Left and right differ in every frame and one is negative, so a swapped channel, a lost
        // sign or a misaligned frame each gives other numbers.
        byte[] data =
        [
            0x00, 0x00, 0x40, 0x00, 0x00, 0x00, // 0.5, 0
            0x00, 0x00, 0xC0, 0x00, 0x00, 0x20, // -0.5, 0.25
            0xFF, 0xFF, 0x7F, 0xFF, 0xFF, 0x7F, // full scale both
            0x00, 0x00, 0x80, 0x00, 0x00, 0x00, // -1, 0
        ];
        var clip = WavFile.Read(Wav(1, 2, 48000, 24, data), "s24");

        Assert.Equal(48000, clip.Frequency);
        var s = clip.Samples.ToArray();
        Assert.Equal(4, s.Length);
        // Means of the pairs above: (0.5 + 0) / 2, (-0.5 + 0.25) / 2, full scale just under 1, and
        // (-1 + 0) / 2.
        Assert.Equal(0.25f, s[0], 5);
        Assert.Equal(-0.125f, s[1], 5);
        Assert.Equal(1f, s[2], 5);
        Assert.Equal(-0.5f, s[3], 5);
    }

    [Fact]
    public void Stereo_16_bit_frames_keep_their_order_and_sign()
    {
        // Left and right alternate: (0.5, -0.5) gives 0, (-1, 0) gives -0.5 and (0.25, 0.75) gives
        // 0.5. These values are exact in a float, so the check needs no tolerance.
        short[] lr = [16384, -16384, -32768, 0, 8192, 24576];
        var clip = WavFile.Read(Wav(1, 2, 44100, 16, [.. lr.SelectMany(BitConverter.GetBytes)]), "s16");

        Assert.Equal([0f, -0.5f, 0.5f], clip.Samples.ToArray());
    }

    /// <summary>
    /// Three samples make a 50-byte file; none must still give a complete 44-byte header.
    /// </summary>
    [Theory]
    [InlineData(22050, 3)]
    [InlineData(48000, 0)]
    public void A_written_header_carries_the_sizes_and_rates_a_reader_expects(int rate, int samples)
    {
        var stream = new MemoryStream();
        using (var writer = new WavWriter(stream, rate))
            writer.Write(new float[samples]);

        var b = stream.ToArray();
        var dataBytes = samples * 2;
        Assert.Equal(44 + dataBytes, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size excludes its own four bytes and the id before it: 50 - 8 = 42.
        Assert.Equal((uint)(b.Length - 8), BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(b, 8, 8));
        Assert.Equal(16u, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(22)));
        Assert.Equal(rate, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24)));
        // Byte rate is rate × block align, block align is channels × bytes per sample.
        Assert.Equal(rate * 2, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(b, 36, 4));
        Assert.Equal((uint)dataBytes, BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(40)));
    }

    /// <summary>A RIFF file of the chunks given; each declares its own size, which need not be its body's.</summary>
    private static byte[] Riff(params (string Id, uint Size, byte[] Body)[] chunks)
    {
        var b = new List<byte>();
        b.AddRange("RIFF"u8.ToArray());
        // Holds the place of the size, which is filled in below once the length is known.
        b.AddRange(BitConverter.GetBytes(0));
        b.AddRange("WAVE"u8.ToArray());
        foreach (var (id, size, body) in chunks)
        {
            b.AddRange(System.Text.Encoding.ASCII.GetBytes(id));
            b.AddRange(BitConverter.GetBytes(size));
            // No pad byte is added: a caller with an odd-sized chunk puts it in the body.
            b.AddRange(body);
        }

        var bytes = b.ToArray();
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    private static byte[] FmtBody(ushort format, ushort channels, int rate, ushort bits)
    {
        var b = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(b, format);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(2), channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), rate);
        // The negative-rate row needs unchecked arithmetic in these builders: int.MinValue × 16
        // wraps to 0, where a checked build would throw.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(14), bits);
        return b;
    }

    /// <summary>
    /// Internal because ClipContentTests builds its files with it too. Sizes always match the data
    /// given, so callers slice the result to get a truncated file. No pad byte is added after data
    /// of odd length.
    /// </summary>
    internal static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data)
    {
        var b = new List<byte>();
        b.AddRange("RIFF"u8.ToArray());
        // 36 is what follows the size field before the samples: 4 for WAVE, 24 for the format
        // chunk and 8 for the data header.
        b.AddRange(BitConverter.GetBytes(36 + data.Length));
        b.AddRange("WAVEfmt "u8.ToArray());
        b.AddRange(BitConverter.GetBytes(16));
        // GetBytes takes its width from the argument's type: the ushort fields give two bytes
        // each, and an int here would shift the rest of the header.
        b.AddRange(BitConverter.GetBytes(format));
        b.AddRange(BitConverter.GetBytes(channels));
        b.AddRange(BitConverter.GetBytes(rate));
        b.AddRange(BitConverter.GetBytes(rate * channels * bits / 8));
        // The product is an int, so the cast is needed to write two bytes. The division rounds
        // down: 4-bit mono gives 0.
        b.AddRange(BitConverter.GetBytes((ushort)(channels * bits / 8)));
        b.AddRange(BitConverter.GetBytes(bits));
        b.AddRange("data"u8.ToArray());
        b.AddRange(BitConverter.GetBytes(data.Length));
        b.AddRange(data);
        return b.ToArray();
    }
}
