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

        var bytes = stream.ToArray();
        Assert.Equal(44 + 10, bytes.Length);
        Assert.Equal(10u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));
        var clip = WavFile.Read(bytes, "round");
        Assert.Equal(22050, clip.Frequency);
        Assert.Equal(5, clip.SampleCount);
        var s = clip.Samples.ToArray();
        Assert.Equal(0.5f, s[1], 3);
        Assert.Equal(-0.5f, s[2], 3);
        Assert.Equal(1f, s[3], 3);
        Assert.Equal(-1f, s[4], 3);
    }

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
        Assert.Equal(1, clip.SampleCount);
        Assert.Equal(expected, clip.Samples[0], 3);
    }

    public static TheoryData<byte[], string> Damaged => new()
    {
        { "RIFX\0\0\0\0WAVE"u8.ToArray(), "not a WAV file" },
        { [1, 2, 3], "not a WAV file" },
        { Wav(2, 1, 8000, 4, [1, 2]), "unsupported format" },
        { Wav(1, 1, 8000, 12, [1, 2]), "unsupported format" },
        { Wav(1, 1, 8000, 16, [1, 2, 3, 4])[..^2], "truncated" },
        { Wav(1, 1, 8000, 16, [1, 2])[..36], "truncated" },
        { Wav(1, 0, 8000, 16, [1, 2]), "unusable format" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_refused_with_its_reason(byte[] file, string reason)
    {
        var ex = Assert.Throws<InvalidDataException>(() => WavFile.Read(file, "bad"));
        Assert.Contains(reason, ex.Message, StringComparison.Ordinal);
    }

    internal static byte[] Wav(ushort format, ushort channels, int rate, ushort bits, byte[] data)
    {
        var b = new List<byte>();
        b.AddRange("RIFF"u8.ToArray());
        b.AddRange(BitConverter.GetBytes(36 + data.Length));
        b.AddRange("WAVEfmt "u8.ToArray());
        b.AddRange(BitConverter.GetBytes(16));
        b.AddRange(BitConverter.GetBytes(format));
        b.AddRange(BitConverter.GetBytes(channels));
        b.AddRange(BitConverter.GetBytes(rate));
        b.AddRange(BitConverter.GetBytes(rate * channels * bits / 8));
        b.AddRange(BitConverter.GetBytes((ushort)(channels * bits / 8)));
        b.AddRange(BitConverter.GetBytes(bits));
        b.AddRange("data"u8.ToArray());
        b.AddRange(BitConverter.GetBytes(data.Length));
        b.AddRange(data);
        return b.ToArray();
    }
}
